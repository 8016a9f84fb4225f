namespace Chalkrun.Game.Platform;

/// <summary>An upload that did not reach the server. The message names the file, the server and the
/// cause; <see cref="Cause"/> is the cause alone, short enough for the screen. Neither holds a secret.</summary>
public sealed class SampleUploadException(string message, string cause, Exception? inner = null) : Exception(message, inner)
{
    public string Cause { get; } = cause;
}
