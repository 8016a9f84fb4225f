using System.Numerics;

namespace Chalkrun.Window.Tests.Support;

/// <summary>Where the home screen's controls are in the 540 x 960 window, for the real pointer.</summary>
internal static class HomeScreen
{
    /// <summary>
    /// A spot on PLAY whether or not the banner has come: once it shows, the screen ends where the banner
    /// begins and PLAY rises by half the banner's height (from 723-812 to 671-766 pixels from the top). A
    /// pointer aimed after the home moment may meet either layout.
    /// </summary>
    public static readonly Vector2 Play = new(270, 744);

    /// <summary><see cref="Play"/> as xdotool's words.</summary>
    public static readonly string[] PlayWords = ["270", "744"];
}
