namespace Chalkrun.Game.Platform;

/// <summary>
/// The server that collects recorded digit samples: a place files are sent to under a name. One
/// session sends several files over one connection; the caller learns of every failure.
/// </summary>
public interface ISampleServer
{
    /// <summary>Where the samples go, for log lines and the screen (never the password).</summary>
    string Address { get; }

    /// <summary>Why no file can be sent at all (no server set, say); null when the server can be tried.</summary>
    string? Problem { get; }

    /// <summary>A session that sends files one after the other over one connection, opened on the first.</summary>
    ISampleSession OpenSession();
}
