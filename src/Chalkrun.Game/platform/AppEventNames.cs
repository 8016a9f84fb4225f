namespace Chalkrun.Game.Platform;

/// <summary>The names of the social service's standard events.</summary>
public static class AppEventNames
{
    public const string ActivatedApp = "activated_app";
}
