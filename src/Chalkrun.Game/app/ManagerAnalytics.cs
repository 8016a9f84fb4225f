using Chalkrun.Engine.Scene;
using Chalkrun.Game.Platform;

namespace Chalkrun.Game.App;

/// <summary>Starts the two analytics services at launch and records the app's activation.</summary>
public sealed class ManagerAnalytics : Component
{
    public const string logTag = "ManagerAnalytics";

    /// <summary>The services, handed in by the scene builder; either may be absent.</summary>
    public ISocialAnalytics? social;
    public IGameAnalytics? gameAnalytics;

    protected override void Start()
    {
        if (social is not null)
        {
            if (social.IsInitialized) social.ActivateApp();
            else social.Init(OnInitComplete);
        }
        gameAnalytics?.Initialize();
    }

    public void OnInitComplete()
    {
        if (social is not { IsInitialized: true })
        {
            UtilScript.Log(logTag, "OnInitComplete Failed");
            return;
        }
        social.ActivateApp();
        social.LogAppEvent(AppEventNames.ActivatedApp);
    }

    // The services work off the main thread; their log lines are written here, on it.
    protected override void Update()
    {
        Drain(social as IServiceNotes);
        if (!ReferenceEquals(gameAnalytics, social)) Drain(gameAnalytics as IServiceNotes);
    }

    private static void Drain(IServiceNotes? notes)
    {
        if (notes is null) return;
        while (notes.TryTakeNote(out var note))
        {
            if (note.IsError) UtilScript.LogError(note.Tag, note.Message);
            else UtilScript.Log(note.Tag, note.Message);
        }
    }
}
