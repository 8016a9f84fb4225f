namespace Chalkrun.Game.Platform;

/// <summary>A service that works off the main thread and leaves its log lines for the game to write.</summary>
public interface IServiceNotes
{
    bool TryTakeNote(out ServiceNote note);
}
