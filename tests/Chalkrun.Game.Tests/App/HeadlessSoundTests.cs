using System.Diagnostics;

namespace Chalkrun.Game.Tests.App;

/// <summary>The real executable, run headless: no sound device is opened, nothing about sound goes wrong.</summary>
public sealed class HeadlessSoundTests
{
    [Fact]
    public async Task AHeadlessRunMakesItsSoundsAndLogsNoAudioProblem()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-sound-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), "--headless", "--frames", "60", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", await stderr + await stdout);
        var log = File.ReadAllLines(Path.Combine(dir, "chalkrun.log"));
        Assert.Contains(log, l => l.Contains("#GameAudio: Sounds made in"));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ") || l.Contains(" WARNING "));
        Directory.Delete(dir, true);
    }
}
