namespace Chalkrun.Game.App;

/// <summary>Every scene tag the game uses, in one place.</summary>
public static class Tags
{
    /// <summary>The character's digit figure: the only volume track pieces react to.</summary>
    public const string Number = "Number";

    public const string Jumper = "Jumper";
    public const string WallRun_L = "WallRun_L";
    public const string WallRun_R = "WallRun_R";
    public const string JumpAreaActivator = "JumpAreaActivator";
    public const string FinishLineJumper = "FinishLineJumper";
    public const string Land = "Land";
    public const string Escapee = "Escapee";
    public const string CorrectBooster = "CorrectBooster";
    public const string TutorialTrigger = "TutorialTrigger";
    public const string SpeedPanel = "SpeedPanel";
    public const string BonusFinish = "BonusFinish";

    /// <summary>The tags of track volumes, in the order their handlers are numbered.</summary>
    public static readonly IReadOnlyList<string> TrackVolumes =
    [
        Jumper, WallRun_L, WallRun_R, JumpAreaActivator, FinishLineJumper, Land, Escapee, CorrectBooster,
        TutorialTrigger, SpeedPanel, BonusFinish,
    ];

    /// <summary>The camera that follows the character (the map sets its sky).</summary>
    public const string FollowCamera = "FollowCamera";
}
