namespace Chalkrun.Engine.Storage;

/// <summary>The store file cannot be used now (a full disk, a read-only folder, no permission, a folder
/// where the file should be). The file was left as it was.</summary>
public sealed class StoreUnavailableException : IOException
{
    public StoreUnavailableException(string reason, string message, Exception? inner = null) : base(message, inner) => Reason = reason;

    /// <summary>A few words for the player: "the disk is full".</summary>
    public string Reason { get; }
}
