using System.Collections;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Timing;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class TimingTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(1.0f, 150)]
    [InlineData(0.6f, 90)]
    [InlineData(0.5f, 75)]
    [InlineData(2.0f, 300)]
    [InlineData(0.0f, 0)]
    public void FixedStepsFollowScaledTime(float scale, int stepsIn3Seconds)
    {
        var counter = SceneObject.Create("Counter").AddComponent<StepCounter>();
        _t.Engine.Time.Scale = scale;
        _t.Step(180);

        var time = _t.Engine.Time;
        Assert.Equal(stepsIn3Seconds, counter.FixedSteps);
        Assert.Equal(180, time.FrameCount);
        Assert.Equal(3.0 * scale, time.ScaledTime, 4);
        Assert.Equal(3.0, time.UnscaledTime, 4);
        Assert.Equal(scale / 60f, counter.FrameDelta, 5);
        if (stepsIn3Seconds > 0) Assert.Equal(0.02f, counter.FixedDelta);
    }

    [Fact]
    public void AStalledFrameIsCutAndRunsAtMostEightFixedSteps()
    {
        var counter = SceneObject.Create("Counter").AddComponent<StepCounter>();
        _t.Host.Loop.Tick(5f);
        Assert.Equal(GameTime.MaximumDeltaTime, _t.Engine.Time.UnscaledDeltaTime);
        Assert.Equal(GameTime.MaxFixedStepsPerFrame, counter.FixedSteps);
        _t.Step(); // the backlog is dropped, not run later
        Assert.InRange(counter.FixedSteps, 8, 10);
    }

    [Fact]
    public void ScheduledCallsRunInScaledTime()
    {
        var runner = SceneObject.Create("R").AddComponent<Runner>();
        _t.Engine.Time.Scale = 0.5f;
        runner.Invoke(nameof(Runner.Ping), 1f, runner.Ping);
        Assert.True(runner.IsInvoking(nameof(Runner.Ping)));

        _t.Step(119); // 0.99 s of scaled time
        Assert.DoesNotContain(runner.Journal, l => l.StartsWith("Ping"));
        _t.Step();
        Assert.Contains("Ping at 1.000", runner.Journal);
        Assert.False(runner.IsInvoking(nameof(Runner.Ping)));
    }

    [Fact]
    public void ScheduledCallsRunAfterTheUpdatesInDueOrderAndCanBeCancelled()
    {
        var runner = SceneObject.Create("R").AddComponent<Runner>();
        runner.Invoke("late", 0.05f, () => runner.Journal.Add("late"));
        runner.Invoke("early", 0.01f, () => runner.Journal.Add("early"));
        runner.Invoke("same", 0.05f, () => runner.Journal.Add("same"));
        runner.Invoke("cancelled", 0.01f, () => runner.Journal.Add("cancelled"));
        runner.CancelInvoke("cancelled");
        _t.Step(4);

        // Frames end at 1/60, 2/60, 3/60 (= 0.05) and 4/60 s.
        Assert.Equal(["Update", "early", "LateUpdate", "Update", "LateUpdate", "Update", "late", "same", "LateUpdate", "Update", "LateUpdate"],
            runner.Journal);
    }

    [Fact]
    public void ScheduledCallsOfADestroyedObjectDoNotRun()
    {
        var runner = SceneObject.Create("R").AddComponent<Runner>();
        var ran = false;
        runner.Invoke("x", 0.1f, () => ran = true);
        SceneObject.Destroy(runner.SceneObject);
        _t.Step(30);
        Assert.False(ran);
    }

    private static IEnumerator Waits(Runner r, float seconds)
    {
        r.Journal.Add("begin");
        yield return new WaitSeconds(seconds);
        r.Journal.Add($"after {r.Engine.Time.ScaledTime:F3}");
    }

    [Fact]
    public void ARoutineWaitsInScaledTime()
    {
        var runner = SceneObject.Create("R").AddComponent<Runner>();
        _t.Engine.Time.Scale = 0.6f;
        runner.StartRoutine(Waits(runner, 1f));
        Assert.Equal(["begin"], runner.Journal); // runs at once up to its first wait
        runner.Journal.Clear();

        _t.Step(99); // 0.99 s scaled
        Assert.DoesNotContain(runner.Journal, l => l.StartsWith("after"));
        _t.Step();
        Assert.Contains("after 1.000", runner.Journal);
    }

    private static IEnumerator FrameSteps(Runner r)
    {
        r.Journal.Add("start");
        yield return null;
        r.Journal.Add("next frame");
        yield return WaitForEndOfFrame.Instance;
        r.Journal.Add("end of frame");
        yield return Nested(r);
        r.Journal.Add("after nested");
    }

    private static IEnumerator Nested(Runner r)
    {
        yield return null;
        r.Journal.Add("nested");
    }

    [Fact]
    public void ARoutineResumesNextFrameAfterTheUpdatesAndAtTheEndOfTheFrame()
    {
        var runner = SceneObject.Create("R").AddComponent<Runner>();
        runner.SceneObject.AddComponent(new Hook { OnUpdate = () => runner.StartRoutine(FrameSteps(runner)) });
        _t.Step(3);
        runner.Journal.RemoveAt(0); // the runner's first Update comes before the Hook's
        Assert.Equal(["start", "LateUpdate", "Update", "next frame", "LateUpdate", "end of frame", "Update", "nested", "after nested", "LateUpdate"],
            runner.Journal);
    }

    private static IEnumerator Forever(Runner r)
    {
        while (true)
        {
            r.Journal.Add("tick");
            yield return null;
        }
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("parent hidden")]
    [InlineData("destroyed")]
    [InlineData("stopped")]
    [InlineData("all stopped")]
    public void ARoutineStops(string how)
    {
        var parent = SceneObject.Create("P");
        var runner = SceneObject.Create("R", parent.Transform).AddComponent(new Runner());
        var handle = runner.StartRoutine(Forever(runner));
        _t.Step(2);
        switch (how)
        {
            case "hidden": runner.SceneObject.SetActive(false); break;
            case "parent hidden": parent.SetActive(false); break;
            case "destroyed": SceneObject.Destroy(runner.SceneObject); break;
            case "stopped": runner.StopRoutine(handle); break;
            case "all stopped": runner.StopAllRoutines(); break;
        }
        _t.Step();
        var ticks = runner.Journal.Count(l => l == "tick");
        runner.SceneObject.SetActive(true);
        parent.SetActive(true);
        _t.Step(3);
        Assert.Equal(ticks, runner.Journal.Count(l => l == "tick"));
        Assert.False(handle.IsRunning);
    }

    private static IEnumerator Throws(Runner r)
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void AFailingRoutineOrScheduledCallIsLoggedAndTheFrameGoesOn()
    {
        var runner = SceneObject.Create("R").AddComponent<Runner>();
        var handle = runner.StartRoutine(Throws(runner));
        runner.Invoke("bad", 0f, () => throw new InvalidOperationException("call broke"));
        var destroyed = SceneObject.Create("Gone");
        SceneObject.Destroy(destroyed);

        _t.Step(2);
        Assert.Equal(["Update", "LateUpdate", "Update", "LateUpdate"], runner.Journal);
        Assert.True(destroyed.IsDestroyed);
        Assert.Equal(2, _t.Engine.Time.FrameCount);
        Assert.False(handle.IsRunning);
        Assert.Contains(_t.Errors, l => l.Contains("routine broke"));
        Assert.Contains(_t.Errors, l => l.Contains("call broke"));
        _t.Step(); // the broken routine is gone
    }

    [Theory]
    [InlineData("routine")]
    [InlineData("scheduled call")]
    [InlineData("tween completion")]
    [InlineData("update")]
    [InlineData("fixed update")]
    public void ASceneCanBeLoadedFromInsideAFrame(string from)
    {
        var runner = SceneObject.Create("R").AddComponent<Runner>();
        var loaded = false;
        void Load()
        {
            _t.Engine.LoadScene();
            loaded = true;
        }
        switch (from)
        {
            case "routine": runner.StartRoutine(LoadAfterAFrame(Load)); break;
            case "scheduled call": runner.Invoke("load", 0f, Load); break;
            case "tween completion": _t.Engine.Tweens.To(() => 0f, _ => { }, 1f, 0f).OnComplete(Load); break;
            case "update": runner.SceneObject.AddComponent(new Hook { OnUpdate = Load }); break;
            case "fixed update": runner.SceneObject.AddComponent(new Hook { OnFixedUpdate = Load }); break;
        }
        // Work queued behind it, so the lists being run still hold items when the scene goes.
        var outsider = new object();
        for (var i = 0; i < 3; i++)
        {
            runner.StartRoutine(Forever(runner));
            _t.Engine.Scheduler.Schedule(outsider, "other", 0f, () => runner.Journal.Add("old call"));
            _t.Engine.Tweens.To(() => 0f, _ => { }, 1f, 5f);
        }
        _t.Step(3);
        Assert.True(loaded);
        Assert.Empty(_t.Engine.Scene.Roots);
        Assert.Empty(_t.Errors);
        if (from == "scheduled call") Assert.DoesNotContain("old call", runner.Journal);
    }

    private static IEnumerator LoadAfterAFrame(Action load)
    {
        yield return null;
        load();
    }
}
