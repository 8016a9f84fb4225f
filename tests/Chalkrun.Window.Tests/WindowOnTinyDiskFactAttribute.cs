using Chalkrun.Testing;
using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>A window test on a real small disk; skipped without a display or where no disk can be mounted.</summary>
public sealed class WindowOnTinyDiskFactAttribute : FactAttribute
{
    public WindowOnTinyDiskFactAttribute()
    {
        if ((Display.UnavailableReason ?? TinyDisk.UnavailableReason) is { } reason) Skip = reason;
    }
}
