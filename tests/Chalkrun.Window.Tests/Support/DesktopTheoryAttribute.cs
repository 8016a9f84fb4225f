namespace Chalkrun.Window.Tests.Support;

public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute()
    {
        if (PrivateDisplay.UnavailableReason is { } reason) Skip = reason;
    }
}
