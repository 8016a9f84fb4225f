namespace Chalkrun.Game.Recognition;

/// <summary>The run a drawing is made for, as the drawing sees it: the run side implements it, so that the
/// drawing can ask and tell the run without naming it.</summary>
public interface IDrawingRun
{
    /// <summary>The run takes drawings now.</summary>
    bool DrawingActive { get; }

    /// <summary>The tutorial level is being played.</summary>
    bool TutorialActive { get; }

    /// <summary>An accepted drawing's digit, for the runner to carry.</summary>
    void TakeDigit(int digit);
}
