namespace Chalkrun.Game.Platform;

/// <summary>A log line a service wrote off the main thread, to be written by the game on it.</summary>
public readonly record struct ServiceNote(string Tag, string Message, bool IsError);
