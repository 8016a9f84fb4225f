namespace Chalkrun.Game.Platform;

/// <summary>The social network's analytics: it records that the app was opened.</summary>
public interface ISocialAnalytics
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> is called on the main thread when it is done,
    /// whether or not it worked (ask <see cref="IsInitialized"/>).</summary>
    void Init(Action onInitComplete);

    void ActivateApp();

    void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object?>? parameters = null);
}
