namespace Chalkrun.Game.Platform;

/// <summary>Remote settings: a document of named values fetched from somewhere else.</summary>
public interface IRemoteSettingsService
{
    /// <summary>Starts a fetch off the main thread and returns at once; a fetch already running goes on alone.</summary>
    void BeginFetch();

    /// <summary>On the main thread: the outcome of the fetch, handed over once; null while it runs.</summary>
    RemoteSettingsOutcome? TakeOutcome();
}
