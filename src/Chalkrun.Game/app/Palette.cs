using Chalkrun.Engine.Rendering;

namespace Chalkrun.Game.App;

/// <summary>The colours that carry meaning in the game, in one place.</summary>
public static class Palette
{
    /// <summary>Passed: a wall left with the right digit, pieces burst in fever, good news on screen.</summary>
    public static readonly Color Passed = Color.FromHex("#3DDC97");
    /// <summary>Ink: digits and questions written on walls.</summary>
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    /// <summary>Bad news on screen.</summary>
    public static readonly Color Wrong = Color.FromHex("#FF4D6D");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    /// <summary>The chalk of a drawn stroke.</summary>
    public static readonly Color Chalk = Color.FromHex("#FFFDF4");
}
