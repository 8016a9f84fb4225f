namespace Chalkrun.Game.Platform;

public interface ISampleSession : IAsyncDisposable
{
    /// <summary>Sends the local file under the remote name, replacing a file of that name. A failure
    /// raises <see cref="SampleUploadException"/> with a message fit for a log line.</summary>
    Task UploadAsync(string remoteFile, string localFile, CancellationToken cancel);
}
