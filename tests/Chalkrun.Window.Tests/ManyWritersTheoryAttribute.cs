using Chalkrun.Window.Tests.Support;

namespace Chalkrun.Window.Tests;

/// <summary>
/// A desktop test that asks more of the shipped digit set than the seven writers of the pen-digit material
/// give: a 7 in one stroke and a 9 drawn as a loop and a stem read right, a scribble refused. Skipped, with
/// the reason, while the set holds only those seven writers' samples.
/// </summary>
public sealed class ManyWritersTheoryAttribute : TheoryAttribute
{
    public ManyWritersTheoryAttribute()
    {
        if (PrivateDisplay.UnavailableReason is { } reason) Skip = reason;
        else if (!ShippedSetHasManyWriters()) Skip = "the shipped digit set holds the samples of seven writers only; these drawings need the set from many writers.";
    }

    private static bool ShippedSetHasManyWriters()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "GestureSet");
        if (!Directory.Exists(folder)) return false;
        var files = Directory.GetFiles(folder, "*.xml");
        var writers = files.Select(f => System.Text.RegularExpressions.Regex.Match(Path.GetFileName(f), @"-w(\d+)-"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().Count();
        return writers > 7 || files.Length > 4000;
    }
}
