namespace Chalkrun.Game.App;

/// <summary>Every sound the game makes, one value per event. Loops say so in their name or are started with
/// <see cref="GameAudio.StartLoop"/>.</summary>
public enum GameSound
{
    ButtonTick,
    /// <summary>Loop: chalk on a board while a stroke is drawn.</summary>
    ChalkLoop,
    RightAnswer,
    WallBurst,
    Coin,
    FeverStart,
    /// <summary>Loop: while fever lasts.</summary>
    FeverLoop,
    /// <summary>Loop: while the finish gauge swings; one loop is one swing there and back (1.2 s).</summary>
    GaugeSwingLoop,
    Jump,
    Landing,
    /// <summary>Loop: ticks while the end screen counts coins up.</summary>
    CountUpLoop,
    CoinFlight,
    LevelUp,
    /// <summary>Loop: the light music of the home screen.</summary>
    HomeMusic,
    /// <summary>A drawing read as no digit: two soft falling notes.</summary>
    Refused,
}
