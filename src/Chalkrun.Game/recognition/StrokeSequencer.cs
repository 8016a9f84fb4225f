using System.Collections;
using Chalkrun.Engine.Timing;
using Stage = Chalkrun.Game.Recognition.DrawControl.DrawingStages;

namespace Chalkrun.Game.Recognition;

/// <summary>What a press did to the drawing.</summary>
public enum StrokePress
{
    /// <summary>No stage changed: a stroke is under way, or no drawing may start now.</summary>
    Nothing,
    FirstStroke,
    /// <summary>The press came in the wait after a first stroke: the drawing goes on.</summary>
    SecondStroke,
}

/// <summary>
/// The order of a drawing of one or two strokes, the same on every drawing screen (the run, the sample
/// recorder, the handwriting screen, the tutorial's hand): press, the stroke's first frame inside the
/// drawing area, a point a frame, release, the wait for a second stroke, and the drawing's end. It holds
/// only the stage; what a stroke draws and what an ended drawing means is the screen's, told through
/// the callbacks. The wait runs as a routine of the screen, in the engine's scaled time.
/// </summary>
public sealed class StrokeSequencer
{
    public Stage Stage { get; private set; } = Stage.NotStarted;

    /// <summary>The pointer that drew is down.</summary>
    public bool IsTouchAlive { get; private set; }

    /// <summary>A stroke's line exists and takes points.</summary>
    public bool IsDrawable { get; private set; }

    /// <summary>A stroke begins (0 the first, 1 the second): the screen starts its line.</summary>
    public Action<int>? StrokeBegins { get; set; }

    /// <summary>A frame of a stroke with the pointer down inside the area: the screen may take a point (0 or 1 as above).</summary>
    public Action<int>? PointDue { get; set; }

    /// <summary>The first frame after a first stroke's lift: the screen starts <see cref="WaitForSecondPart"/>, or
    /// calls <see cref="EndAtLift"/> when no second stroke can follow.</summary>
    public Action? FirstStrokeLifted { get; set; }

    /// <summary>The drawing is over; its points and lines are still there. The stage returns to the start after it.</summary>
    public Action? DrawingEnds { get; set; }

    /// <summary>A press of the followed pointer. A first stroke starts only when <paramref name="mayStart"/>.</summary>
    public StrokePress Press(bool mayStart = true)
    {
        var press = StrokePress.Nothing;
        if (Stage == Stage.FirstPartEnd)
        {
            Stage = Stage.SecondPartStart;
            press = StrokePress.SecondStroke;
        }
        else if (Stage == Stage.NotStarted && mayStart)
        {
            Stage = Stage.FirstPartStart;
            IsDrawable = false;
            press = StrokePress.FirstStroke;
        }
        IsTouchAlive = true;
        return press;
    }

    public void Release()
    {
        if (Stage == Stage.FirstPartCont) Stage = Stage.FirstPartEnd;
        else if (Stage == Stage.SecondPartCont) Stage = Stage.AllPartsEnd;
        IsTouchAlive = false;
    }

    /// <summary>
    /// One frame. <paramref name="inside"/>: the pointer's last position is in the drawing area;
    /// <paramref name="mayBegin"/>: a stroke may begin now (the run allows drawing).
    /// </summary>
    public void Tick(bool inside, bool mayBegin = true)
    {
        switch (Stage)
        {
            case Stage.FirstPartStart:
                if (mayBegin && !IsDrawable && inside) Begin(0, Stage.FirstPartCont);
                break;
            case Stage.FirstPartCont:
                if (inside && IsDrawable && IsTouchAlive) PointDue?.Invoke(0);
                break;
            case Stage.SecondPartCont:
                if (inside && IsDrawable && IsTouchAlive) PointDue?.Invoke(1);
                break;
            case Stage.FirstPartEnd:
                if (IsDrawable)
                {
                    IsDrawable = false;
                    FirstStrokeLifted?.Invoke();
                    if (Stage == Stage.AllPartsEnd) End();
                }
                break;
            case Stage.SecondPartStart:
                if (mayBegin && !IsDrawable && inside) Begin(1, Stage.SecondPartCont);
                break;
            case Stage.AllPartsEnd:
                End();
                break;
        }
        if (!IsTouchAlive) SettleAfterRelease();
    }

    private void End()
    {
        DrawingEnds?.Invoke();
        IsDrawable = false;
        Stage = Stage.NotStarted;
    }

    private void Begin(int stroke, Stage next)
    {
        StrokeBegins?.Invoke(stroke);
        IsDrawable = true;
        Stage = next;
    }

    /// <summary>
    /// A press and its release that both land before the stroke's first frame, or a press that could not
    /// start a stroke, would otherwise leave the drawing waiting for a release that already happened:
    /// the stroke ends here as the release would have ended it.
    /// </summary>
    private void SettleAfterRelease()
    {
        switch (Stage)
        {
            case Stage.FirstPartStart:
                Stage = Stage.NotStarted;
                break;
            case Stage.FirstPartCont:
                Stage = Stage.FirstPartEnd;
                break;
            case Stage.SecondPartStart:
            case Stage.SecondPartCont:
                Stage = Stage.AllPartsEnd;
                break;
        }
    }

    /// <summary>Waits <paramref name="delay"/> of scaled time; a drawing still waiting for its second stroke then ends.
    /// A wait whose drawing ended meanwhile finds another stage and does nothing.</summary>
    public IEnumerator WaitForSecondPart(WaitSeconds delay)
    {
        yield return delay;
        if (Stage == Stage.FirstPartEnd) Stage = Stage.AllPartsEnd;
    }

    /// <summary>No second stroke will come (the runner met a gate or a wall): a drawing waiting for one ends
    /// in the next frame; any other stage stays.</summary>
    public void CutShort()
    {
        if (Stage == Stage.FirstPartEnd) Stage = Stage.AllPartsEnd;
    }

    /// <summary>Called from <see cref="FirstStrokeLifted"/>: the first stroke is the whole drawing, which ends in the
    /// same frame, with no wait. Outside that call it does what <see cref="CutShort"/> does.</summary>
    public void EndAtLift()
    {
        if (Stage == Stage.FirstPartEnd) Stage = Stage.AllPartsEnd;
    }

    /// <summary>The drawing is gone (its points and lines cleared): back to the start.</summary>
    public void Clear() => Stage = Stage.NotStarted;

    /// <summary>The stroke's line is gone: it takes no more points.</summary>
    public void DropLine() => IsDrawable = false;
}
