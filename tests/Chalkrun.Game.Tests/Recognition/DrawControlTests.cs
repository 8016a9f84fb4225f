using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Track;
using Stage = Chalkrun.Game.Recognition.DrawControl.DrawingStages;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>The drawing as a player makes it: pointer events through the UI's drawing surface, one point a frame.</summary>
public sealed class DrawControlTests : IDisposable
{
    private readonly RunningGame _run = new();

    public void Dispose() => _run.Dispose();

    private Engine.Hosting.HeadlessHost Host => _run.Host;
    private DrawControl D => _run.Draw;

    private int DrawingLines() => _run.LogLines.Count(l => l.StartsWith("#DrawControl: Drawing: "));

    [Fact]
    public void ADrawingSlowsTheGameAndTheRecognizedDigitIsCarriedAfterTheSwap()
    {
        var strokes = _run.Strokes(2);
        var first = strokes[0];
        Host.PointerDown(first[0]);
        Host.Step();
        Assert.Equal(Stage.FirstPartCont, D.Stage);
        Assert.Equal(DrawControl.DrawingTimeScale, _run.Game.Engine.Time.Scale);
        // The line stands 4 units in front of the camera and moves with it.
        var line = D.gestureLinesRenderer.Single();
        Assert.Same(Camera.Main!.Transform, line.Transform.Parent!.Parent);
        for (var i = 1; i < first.Length; i++)
        {
            Host.PointerMove(first[i]);
            Host.Step();
        }
        var depth = Vector3.Transform(line.GetWorldPosition(line.PositionCount - 1) - Camera.Main.Transform.Position,
            System.Numerics.Quaternion.Inverse(Camera.Main.Transform.Rotation)).Z;
        Assert.Equal(4f, depth, 3);
        Host.PointerUp(first[^1]);
        Host.Step();
        for (var s = 1; s < strokes.Length; s++) Host.Stroke(strokes[s]);
        Assert.True(Host.StepUntil(() => D.Stage == Stage.NotStarted, 120));

        Assert.Equal(2, D.ActiveShapeNumber);
        Assert.Empty(D.gestureLinesRenderer);
        Assert.Empty(D.points);
        _run.Game.StepGameSeconds(0.21f);
        Assert.Equal(2, _run.C.ActiveNumber);
        _run.Game.StepGameSeconds(0.5f);
        Assert.Equal(1f, _run.Game.Engine.Time.Scale);
    }

    [Fact]
    public void AOneStrokeDigitIsReadWhenTheWaitForASecondStrokeEnds()
    {
        // Without first strokes of two-stroke digits to rule them out, every first stroke may still become one.
        D.FirstStrokes = [];
        var stroke = _run.Strokes(2)[0];
        Host.Stroke(stroke);
        Assert.Equal(Stage.FirstPartEnd, D.Stage);
        var liftedAt = _run.Game.Engine.Time.ScaledTime;
        Assert.True(Host.StepUntil(() => DrawingLines() == 1, 120));
        Assert.InRange(_run.Game.Engine.Time.ScaledTime - liftedAt, D.tresholdForSecondPart - 0.02, D.tresholdForSecondPart + 0.03);
    }

    [Fact]
    public void MeetingAWallEndsTheWaitForASecondStrokeAtOnce()
    {
        var (wall, at) = _run.Walls().First(w => w.Wall is ObstacleControl);
        _run.MoveTo(at, 12f);
        D.FirstStrokes = [];
        Host.Stroke(_run.Strokes(2)[0]);
        Assert.Equal(Stage.FirstPartEnd, D.Stage);
        _run.C.pathFollower!.distanceTravelled = at - 0.3f;
        Host.Step(2);
        Assert.Equal(1, DrawingLines());
    }

    private Vector2[][] StrokesOf(int digit, int count)
    {
        while (true)
            if (_run.Strokes(digit) is var s && s.Length == count) return s;
    }

    // The hand's 2 and 3, one stroke each, begin no two-stroke digit: the runner takes them without the wait.
    // A 4 drawn in two strokes begins like one, so its first stroke waits and the whole drawing is read.
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void ADrawingEndsAtTheLiftOnlyWhenItsFirstStrokeBeginsNoTwoStrokeDigit(int digit, int strokeCount)
    {
        // They are read on a worker once the set is in, however many frames that takes.
        _ = D.ShippedSet;
        Host.Step();
        Assert.True(SpinWait.SpinUntil(() => D.FirstStrokesReady, TimeSpan.FromMinutes(2)), "the first strokes of two-stroke digits never loaded");
        Assert.NotEmpty(D.FirstStrokes);
        var strokes = StrokesOf(digit, strokeCount);
        Host.Stroke(strokes[0]);
        var endsAtLift = $"#DrawControl: No second stroke can follow: the drawing ends at the lift as {digit}";
        if (strokeCount == 1)
        {
            // The lift's own frame ends the drawing.
            Assert.Equal(Stage.NotStarted, D.Stage);
            Assert.Contains(endsAtLift, _run.LogLines);
        }
        else
        {
            Assert.Equal(Stage.FirstPartEnd, D.Stage);
            Assert.DoesNotContain(_run.LogLines, l => l.StartsWith("#DrawControl: No second stroke can follow", StringComparison.Ordinal));
            Host.Stroke(strokes[1]);
            Assert.True(Host.StepUntil(() => D.Stage == Stage.NotStarted, 5));
        }
        Assert.Equal(digit, D.ActiveShapeNumber);
        Assert.Equal(1, DrawingLines());
        _run.Game.StepGameSeconds(0.21f);
        Assert.Equal(digit, _run.C.ActiveNumber);
    }

    [Fact]
    public void TwoStrokesStayOnScreenAndAreReadAsOneShape()
    {
        var plus = new[]
        {
            new[] { new Vector2(200, 500), new Vector2(270, 500), new Vector2(340, 500) },
            new[] { new Vector2(270, 570), new Vector2(270, 500 + 1), new Vector2(270, 430) },
        };
        Host.Stroke(plus[0]);
        Host.Step();
        Host.PointerDown(plus[1][0]);
        Host.Step();
        Assert.Equal(Stage.SecondPartCont, D.Stage);
        foreach (var p in plus[1][1..])
        {
            Host.PointerMove(p);
            Host.Step();
        }
        Assert.Single(D.gestureLinesRenderer);
        Assert.Single(D.secondLinesRenderer);
        // A stroke's first frame starts its line; its points come from the frames after (the press spot only if the pointer stays).
        Assert.Equal(4, D.points.Count);
        Host.PointerUp(plus[1][^1]);
        Host.Step(2);
        Assert.Equal(1, DrawingLines());
        Assert.Empty(D.secondLinesRenderer);
    }

    [Fact]
    public void AHeldFingerAndARevisitedPixelAddNoPoints()
    {
        var spots = new[] { new Vector2(100, 100), new Vector2(100, 100), new Vector2(100, 100), new Vector2(140, 100), new Vector2(100, 100),
            new Vector2(140, 140) };
        Host.PointerDown(spots[0]);
        Host.Step();
        foreach (var p in spots[1..])
        {
            Host.PointerMove(p);
            Host.Step();
        }
        Assert.Equal([new Point(100, -100), new Point(140, -100), new Point(140, -140)], D.points.Select(p => new Point(p.X, p.Y)),
            new PointComparer());
    }

    [Fact]
    public void ATapIsDiscardedWithoutRecognitionAndTheDigitStays()
    {
        var before = _run.C.ActiveNumber;
        Host.Stroke([new Vector2(250, 400), new Vector2(251, 400), new Vector2(252, 401)]);
        Assert.True(Host.StepUntil(() => D.Stage == Stage.NotStarted, 60));
        Assert.Equal(0, DrawingLines());
        Assert.Empty(D.gestureLinesRenderer);
        _run.Game.StepGameSeconds(0.6f);
        Assert.Equal(before, _run.C.ActiveNumber);
        Assert.Equal(1f, _run.Game.Engine.Time.Scale);
    }

    [Fact]
    public void ASecondPressWhileAStrokeIsDrawnChangesNothing()
    {
        Host.PointerDown(new Vector2(100, 300));
        Host.Step();
        Host.PointerMove(new Vector2(120, 300));
        Host.Step();
        Host.PointerDown(new Vector2(400, 300), id: 1);
        Host.Step();
        Assert.Equal(Stage.FirstPartCont, D.Stage);
        Assert.True(D.isTouchAlive);
    }

    [Fact]
    public void ClearingDuringAStrokeStartsOverAndTheWaitThatFollowsDoesNothing()
    {
        Host.Stroke(_run.Strokes(1)[0]);
        Assert.Equal(Stage.FirstPartEnd, D.Stage);
        Host.Step();
        D.ClearAllDrawings();
        Assert.Equal(Stage.NotStarted, D.Stage);
        Assert.Empty(D.gestureLinesRenderer);
        _run.Game.StepGameSeconds(0.6f);
        Assert.Equal(0, DrawingLines());
        Assert.Equal(Stage.NotStarted, D.Stage);
        Assert.Equal(1f, _run.Game.Engine.Time.Scale);
    }

    [Fact]
    public void TheScoreMustBeAboveTheBoundToCount()
    {
        var raw = Drawings.ShippedRaw.First(s => s.Digit == "3");
        var set = new[] { new Gesture(raw.Points, "3", 20) { FileName = raw.Name } };
        D.trainingSet = set;
        // A close copy: its score is clear of the floor a digit needs, so only the bound decides.
        var drawing = raw.Points.Select(p => new Point(p.X + 0.5f, p.Y)).ToArray();
        var score = PointCloudRecognizer.Classify(new Gesture(drawing, "", 20), set).Score;
        Assert.True(score >= DigitAcceptance.FloorAt(20));
        D.points = [.. drawing];
        D.lowBound = score;
        D.Recognize();
        Assert.Equal(-1, D.ActiveShapeNumber);
        D.lowBound = score - 1e-4f;
        D.Recognize();
        Assert.Equal(3, D.ActiveShapeNumber);
    }

    [Theory]
    // A jiggle of a few pixels is scaled up to a full shape before matching: its size must refuse it.
    [InlineData(0.02f, -1)]
    [InlineData(0.05f, 7)]
    public void ADrawingTooSmallToBeADigitIsRefusedWhateverItReadsAs(float share, int read)
    {
        Point[] Seven(float size) => Drawings.Of((0, 0), (size, 0), (size * 0.4f, -size), (size * 0.41f, -size * 1.01f));
        D.trainingSet = [new Gesture(Seven(200), "7", 20) { FileName = "7-w1-0001" }];
        D.points = [.. Seven(share * Math.Min(Game.Storage.Global.screenWidth, Game.Storage.Global.screenHeight))];
        D.Recognize();
        Assert.Equal(read, D.ActiveShapeNumber);
    }

    [Fact]
    public void PressesWhileDrawingIsOffStartNothing()
    {
        _run.C.DrawAreaSetActive(false);
        Host.Stroke(_run.Strokes(5)[0]);
        Assert.Equal(Stage.NotStarted, D.Stage);
        Assert.Empty(D.gestureLinesRenderer);
        Assert.Equal(1f, _run.Game.Engine.Time.Scale);
    }

    public static TheoryData<string> BadInput => ["long scribble", "stroke leaving the window", "press during a level load",
        "release without a press", "press and release in one frame", "drawing cut short", "level left mid-stroke"];

    [Theory]
    [MemberData(nameof(BadInput))]
    public void AfterAnyDrawingEndsTheGameRunsAtNormalSpeedAndTheDrawingIsOver(string what)
    {
        var random = new Random(what.Length);
        switch (what)
        {
            case "long scribble":
            {
                var points = Enumerable.Range(0, 4000).Select(_ => new Vector2(random.Next(540), random.Next(960))).ToArray();
                Host.Stroke(points);
                break;
            }
            case "stroke leaving the window":
                Host.Stroke([new Vector2(500, 500), new Vector2(530, 520), new Vector2(600, 560), new Vector2(900, 700), new Vector2(-50, 1200)]);
                break;
            case "press during a level load":
                _run.C.LoadNextLevel();
                Host.PointerDown(new Vector2(100, 700));
                Host.Step(5);
                Host.PointerUp(new Vector2(150, 700));
                Host.Step();
                break;
            case "release without a press":
                Host.PointerUp(new Vector2(100, 100));
                Host.Step();
                break;
            case "press and release in one frame":
                Host.PointerDown(new Vector2(100, 100));
                Host.PointerUp(new Vector2(100, 100));
                Host.Step();
                break;
            case "drawing cut short":
                Host.PointerDown(new Vector2(100, 300));
                Host.Step();
                foreach (var x in new[] { 120, 140, 160 })
                {
                    Host.PointerMove(new Vector2(x, 300));
                    Host.Step();
                }
                _run.C.DrawAreaSetActive(false);
                Host.PointerUp(new Vector2(160, 300));
                Host.Step();
                break;
            case "level left mid-stroke":
                Host.PointerDown(new Vector2(100, 300));
                Host.Step(3);
                _run.C.LoadNextLevel();
                Host.Step(3);
                Host.PointerUp(new Vector2(160, 300));
                Host.Step();
                break;
        }
        _run.Game.StepGameSeconds(1.2f);
        Assert.Equal(Stage.NotStarted, D.Stage);
        Assert.Equal(1f, _run.Game.Engine.Time.Scale);
        Assert.False(D.isTouchAlive);
        Assert.Empty(D.gestureLinesRenderer);
        Assert.Empty(D.secondLinesRenderer);
    }

    private sealed class PointComparer : IEqualityComparer<Point>
    {
        public bool Equals(Point? a, Point? b) => a is not null && b is not null && a.X == b.X && a.Y == b.Y;
        public int GetHashCode(Point p) => HashCode.Combine(p.X, p.Y);
    }
}
