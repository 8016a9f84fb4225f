namespace Chalkrun.Engine.UI;

/// <summary>How a canvas fits its reference resolution to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Between matching the width (0) and the height (1), on a log scale.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference resolution fits on screen: the smaller of the two ratios, so a wide
    /// window gets a wider canvas and a tall one a taller canvas, and nothing designed leaves the screen.</summary>
    Expand,
}
