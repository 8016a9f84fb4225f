using System.Numerics;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.Tweening;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly TestHost _t = new();
    private TweenManager Tweens => _t.Engine.Tweens;

    public void Dispose() => _t.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void TwoTweensOnOneValueEachWriteUntilTheirOwnCompletion()
    {
        var speed = 1f;
        var writes = new List<(long Frame, string Who, float Value)>();
        var frame = () => _t.Engine.Time.FrameCount;
        Tweens.To(() => speed, v => { speed = v; writes.Add((frame(), "slow", v)); }, 0.25f, 1f).SetEase(Ease.Linear);
        _t.Step(30);
        Tweens.To(() => speed, v => { speed = v; writes.Add((frame(), "boost", v)); }, 2f, 1f).SetEase(Ease.Linear);
        _t.Step(60);

        var slow = writes.Where(w => w.Who == "slow").ToList();
        var boost = writes.Where(w => w.Who == "boost").ToList();
        // The first keeps writing while the second runs, up to its own end value at 1 s.
        Assert.Equal(60, slow.Count);
        Assert.Equal(0.25f, slow[^1].Value);
        Assert.Equal(59, slow[^1].Frame);
        Assert.Equal(60, boost.Count);
        // In a frame both write, the later tween writes last, so the value is the boost's.
        Assert.True(writes.FindIndex(w => w.Who == "boost" && w.Frame == 59) > writes.FindIndex(w => w.Who == "slow" && w.Frame == 59));
        Assert.Equal(2f, speed, 4);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweensAndCanCompleteThem()
    {
        var a = 0f;
        var b = 0f;
        var targetA = new object();
        var completed = 0;
        Tweens.To(() => a, v => a = v, 10f, 1f).SetTarget(targetA).OnComplete(() => completed++);
        Tweens.To(() => a, v => a = v, 10f, 1f).SetTarget(targetA);
        Tweens.To(() => b, v => b = v, 10f, 1f).SetTarget(new object());
        _t.Step(6);
        var frozen = a;

        Assert.Equal(2, Tweens.Kill(targetA));
        Assert.False(Tweens.IsTweening(targetA));
        _t.Step(60);
        Assert.Equal(frozen, a);
        Assert.Equal(0, completed);
        Assert.Equal(10f, b);

        Tweens.To(() => a, v => a = v, -5f, 1f).SetTarget(targetA).OnComplete(() => completed++);
        Tweens.Kill(targetA, complete: true);
        Assert.Equal(-5f, a);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ADelayedTweenTakesItsStartValueWhenItBeginsAndCallsBackInOrder()
    {
        var value = 0f;
        var calls = new List<string>();
        Tweens.To(() => value, v => value = v, 10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear)
            .OnStart(() => calls.Add($"start {value}"))
            .OnUpdate(() => { if (calls[^1] != "update") calls.Add("update"); })
            .OnComplete(() => calls.Add($"complete {value}"));
        _t.Step(20);
        Assert.Empty(calls);
        value = 4f; // moved by someone else during the delay
        _t.Step(25); // 0.25 s into the tween
        Assert.Equal(["start 4", "update"], calls);
        Assert.Equal(7f, value, 1); // halfway from 4 to 10
        _t.Step(20);
        Assert.Equal(["start 4", "update", "complete 10"], calls);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    public void TheDefaultEaseIsASmoothEaseOut(Ease ease, float atHalfTime)
    {
        var eased = 0f;
        var byDefault = 0f;
        Tweens.To(() => eased, v => eased = v, 1f, 1f).SetEase(ease);
        Tweens.To(() => byDefault, v => byDefault = v, 1f, 1f);
        _t.Step(30);
        Assert.Equal(atHalfTime, eased, 3);
        if (ease == Easing.Default) Assert.Equal(eased, byDefault);
        Assert.Equal(0.75f, byDefault, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void LoopsRepeatAndEndWhereTheirLastLoopEnds(LoopType type, int loops, float end)
    {
        var value = 0f;
        var completions = 0;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        _t.Step(36); // 0.6 s: a fifth into the second loop, which a yoyo runs backwards
        Assert.Equal(type == LoopType.Yoyo ? 0.8f : 0.2f, value, 3);
        _t.Step(60);
        Assert.Equal(end, value, 4);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void AnEndlessLoopRunsUntilKilled()
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.25f).SetLoops(-1);
        _t.Step(600);
        Assert.True(tween.IsActive);
        tween.Kill();
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void TweensRunInScaledTime()
    {
        var value = 0f;
        _t.Engine.Time.Scale = 0.5f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f);
        _t.Step(119);
        Assert.False(tween.IsComplete);
        _t.Step();
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void TransformTweensReachTheirEndsAndStopWithTheirObject()
    {
        var parent = SceneObject.Create("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var obj = SceneObject.Create("O", parent.Transform);
        obj.Transform.TweenPosition(new Vector3(0, 5, 0), 0.5f);
        obj.Transform.TweenLocalScale(new Vector3(2), 0.5f);
        _t.Step(30);
        AssertNear(new Vector3(0, 5, 0), obj.Transform.Position);
        AssertNear(new Vector3(-10, 5, 0), obj.Transform.LocalPosition);
        AssertNear(new Vector3(2), obj.Transform.LocalScale);

        obj.Transform.TweenLocalPosition(Vector3.Zero, 1f);
        _t.Step();
        SceneObject.Destroy(obj);
        _t.Step(2);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void ALocalRotationTurnsTheShortestWay()
    {
        var obj = SceneObject.Create("O");
        obj.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        obj.Transform.TweenLocalRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        _t.Step(30);
        var yaw = obj.Transform.LocalEulerAngles.Y;
        Assert.True(yaw < 0.1f || yaw > 359.9f, $"halfway yaw {yaw}");
        _t.Step(30);
        Assert.Equal(10f, obj.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void APathTweenFollowsTheCurveFromWhereTheObjectStandsAtAnEvenSpeed()
    {
        var obj = SceneObject.Create("O");
        obj.Transform.Position = new Vector3(0, 0, 0);
        // A straight line, so the curve's length and midpoint are known: 12 units.
        Vector3[] points = [new(0, 0, 4), new(0, 0, 8), new(0, 0, 12)];
        var tween = obj.Transform.TweenPath(points, 6f, resolution: 8, speedBased: true).SetEase(Ease.Linear);
        _t.Step(60);
        Assert.Equal(2f, tween.Duration, 3);
        AssertNear(new Vector3(0, 0, 6), obj.Transform.Position, 0.05f);
        _t.Step(60);
        AssertNear(new Vector3(0, 0, 12), obj.Transform.Position);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void APathTweenThroughACornerPassesItsPoints()
    {
        var obj = SceneObject.Create("O");
        Vector3[] points = [new(4, 0, 0), new(4, 0, 4)];
        var passed = false;
        obj.Transform.TweenPath(points, 1f, resolution: 20).SetEase(Ease.Linear)
            .OnUpdate(() => passed |= Vector3.Distance(obj.Transform.Position, points[0]) < 0.15f);
        _t.Step(61);
        Assert.True(passed);
        AssertNear(points[1], obj.Transform.Position);
    }

    [Theory]
    [InlineData("float")]
    [InlineData("position")]
    [InlineData("rotation")]
    public void ASpeedBasedTweenTakesItsDurationFromTheDistance(string kind)
    {
        var obj = SceneObject.Create("O");
        var value = 2f;
        // Each covers 6 units (or degrees) at 3 a second: 2 s.
        var tween = kind switch
        {
            "float" => Tweens.To(() => value, v => value = v, 8f, 3f),
            "position" => obj.Transform.TweenPosition(new Vector3(0, 6, 0), 3f),
            _ => obj.Transform.TweenLocalRotation(new Vector3(0, 6, 0), 3f),
        };
        tween.SetSpeedBased().SetEase(Ease.Linear);
        _t.Step(60);
        Assert.Equal(2f, tween.Duration, 3);
        Assert.False(tween.IsComplete);
        _t.Step(60);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void ASequenceStartsEachStepWhenTheOneBeforeCompletesAndAKilledStepEndsIt()
    {
        var x = 0f;
        var log = new List<string>();
        var frame = () => _t.Engine.Time.FrameCount;
        long firstDone = -1, secondBegun = -1;
        var sequence = Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => firstDone = frame())
            .Then(() => log.Add("call"))
            .Then(() => null)
            .Then(() => Tweens.To(() => x, v => x = v, 3f, 0.25f).SetEase(Ease.Linear).OnStart(() =>
            {
                secondBegun = frame();
                log.Add("second from " + x);
            }))
            .Then(() => log.Add("end"));
        Assert.True(_t.Host.StepUntil(() => log.Contains("end"), 120));
        // The second tween took its start value where the first ended, on the frame after it did.
        Assert.Equal(["call", "second from 1", "end"], log);
        Assert.Equal(firstDone + 1, secondBegun);
        Assert.Equal(3f, x);
        Assert.True(sequence.Current.IsComplete);

        log.Clear();
        var stopped = Tweens.To(() => x, v => x = v, 0f, 0.25f).Then(() => log.Add("after a kill"));
        var alongside = Tweens.To(() => 0f, _ => { }, 1f, 0.25f);
        stopped.Current.Kill();
        Assert.True(_t.Host.StepUntil(() => alongside.IsComplete, 120));
        Assert.Empty(log);

        // A kill that completes the tween goes on, as a completion does.
        Tweens.To(() => x, v => x = v, 0f, 0.25f).Then(() => log.Add("after a completing kill")).Current.Kill(complete: true);
        Assert.Equal(["after a completing kill"], log);
    }
}
