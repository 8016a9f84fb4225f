namespace Chalkrun.Game.Recognition;

/// <summary>A lesson that waits for a drawing: told after every recognized drawing while the tutorial plays.</summary>
public interface IDrawingLesson
{
    void OnRecognized();
}
