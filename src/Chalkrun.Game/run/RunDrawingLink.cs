using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Run;

/// <summary>The run as the drawing sees it: the run controller of the moment, looked up at each question.</summary>
public sealed class RunDrawingLink : IDrawingRun
{
    public bool DrawingActive => CharacterControl.Instance is { isDrawingActive: true };

    public bool TutorialActive => CharacterControl.Instance is { isTutoralActive: true };

    public void TakeDigit(int digit) => CharacterControl.Instance?.ActivateNumber(digit);
}
