namespace Chalkrun.Game.Run;

/// <summary>The screens of <see cref="CharacterControl.UIPanelList"/>, by the place each holds in it.</summary>
public static class Screens
{
    public const int Home = (int)CharacterControl.UIPanel.Home;
    public const int InGame = (int)CharacterControl.UIPanel.InGame;
    public const int End = (int)CharacterControl.UIPanel.EndGame;
    /// <summary>The store, shown over the home screen.</summary>
    public const int Store = 3;
    /// <summary>The leaderboard panel, added with the leaderboard; only hidden when another screen shows.</summary>
    public const int Leaderboard = 4;
}
