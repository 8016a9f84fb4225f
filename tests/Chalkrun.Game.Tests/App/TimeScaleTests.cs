using Chalkrun.Game.App;

namespace Chalkrun.Game.Tests.App;

/// <summary>Who wins the time scale: each case asks in order, then lets any way back run to its end.</summary>
public sealed class TimeScaleTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    // D a drawing slows, E its way back starts, F the finish slows, f the throw, H a lesson holds, X the run ends.
    [Theory]
    [InlineData("D", TimeScale.Drawing)]
    [InlineData("D E", 1f)]
    // The finish wins over a drawing's way back, and a lesson holds it where it stands.
    [InlineData("D E F", TimeScale.Finish)]
    [InlineData("D E H", TimeScale.Drawing)]
    [InlineData("F f", 1f)]
    // The end of a run wins over everything.
    [InlineData("F X", 1f)]
    [InlineData("D E X", 1f)]
    public void TheScaleIsWhatTheLastWinnerAskedFor(string requests, float scale)
    {
        var engine = _game.Engine;
        foreach (var request in requests.Split(' '))
        {
            switch (request)
            {
                case "D": TimeScale.SlowForDrawing(engine); break;
                case "E": TimeScale.EaseBackAfterDrawing(engine); break;
                case "F": TimeScale.SlowForFinish(engine); break;
                case "f": TimeScale.EndFinish(engine); break;
                case "H": TimeScale.HoldEaseBack(engine); break;
                case "X": TimeScale.Reset(engine); break;
            }
        }
        Assert.True(_game.Host.StepUntil(() => !engine.Tweens.IsTweening(engine.Time), 600), "the way back never ended");

        Assert.Equal(scale, engine.Time.Scale, 4);
    }

    [Fact]
    public void PauseStopsScaledTimeAndKeepsTheScaleForTheResume()
    {
        var engine = _game.Engine;
        TimeScale.SlowForDrawing(engine);
        TimeScale.EaseBackAfterDrawing(engine);
        TimeScale.Pause(engine, true);
        var paused = engine.Time.ScaledTime;
        _game.Step();

        Assert.Equal(paused, engine.Time.ScaledTime);
        Assert.Equal(TimeScale.Drawing, engine.Time.Scale, 4);
        TimeScale.Pause(engine, false);
        Assert.True(_game.Host.StepUntil(() => engine.Time.Scale == 1f, 600), "the way back did not go on after the pause");
    }
}
