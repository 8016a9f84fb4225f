namespace Chalkrun.Window.Tests.Support;

/// <summary>A test that drives the real window with xdotool on a private Xvfb screen.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (PrivateDisplay.UnavailableReason is { } reason) Skip = reason;
    }
}
