using Chalkrun.Engine;

namespace Chalkrun.Game.App;

/// <summary>
/// The one writer of the engine's time scale and pause. Who asks, and which wins:
/// a drawing slows the game to <see cref="Drawing"/> as its first stroke begins and, once it ends, eases
/// back to 1 over <see cref="EaseBackSeconds"/>; the finish's gauge slows it to <see cref="Finish"/> at
/// once and stops a drawing's way back (the finish wins), and its throw gives 1 back at once; a lesson
/// that stops the run holds a drawing's way back where it stands; the end of a run gives 1 back over
/// anything; pause stops scaled time whatever the scale and keeps the scale for the resume.
/// </summary>
public static class TimeScale
{
    /// <summary>The time scale while a drawing is under way.</summary>
    public const float Drawing = 0.6f;

    /// <summary>The time scale while the finish's gauge swings.</summary>
    public const float Finish = 0.6f;

    /// <summary>Seconds of scaled time a drawing's slow motion takes to ease back to normal.</summary>
    public const float EaseBackSeconds = 0.5f;

    public static void SlowForDrawing(EngineContext engine) => engine.Time.Scale = Drawing;

    /// <summary>From the scale of the moment back to 1; the way back is itself a tween of the time scale.</summary>
    public static void EaseBackAfterDrawing(EngineContext engine)
    {
        var time = engine.Time;
        engine.Tweens.To(() => time.Scale, v => time.Scale = v, 1f, EaseBackSeconds, time);
    }

    public static void SlowForFinish(EngineContext engine)
    {
        engine.Tweens.Kill(engine.Time);
        engine.Time.Scale = Finish;
    }

    public static void EndFinish(EngineContext engine) => engine.Time.Scale = 1f;

    /// <summary>A drawing's way back stops where it stands (the run's pace is frozen for a lesson).</summary>
    public static void HoldEaseBack(EngineContext engine) => engine.Tweens.Kill(engine.Time);

    /// <summary>The end of a run: normal speed at once, whatever asked for less.</summary>
    public static void Reset(EngineContext engine)
    {
        engine.Tweens.Kill(engine.Time);
        engine.Time.Scale = 1f;
    }

    public static void Pause(EngineContext engine, bool paused) => engine.Time.Paused = paused;
}
