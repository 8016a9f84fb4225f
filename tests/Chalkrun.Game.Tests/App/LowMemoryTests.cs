using System.Diagnostics;

namespace Chalkrun.Game.Tests.App;

/// <summary>The low-memory reaction answers the runtime's real measure of memory pressure, in the real executable.</summary>
public sealed class LowMemoryTests
{
    [Fact]
    public void TheRuntimesHighMemoryLoadReachesTheGameWithALogLine()
    {
        var dir = GameTestHost.NewFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), "--headless", "--data-dir", dir, "--frames", long.MaxValue.ToString() })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("CHALKRUN_DATA_DIR");
        // The runtime's own setting of the load it calls high, in hex percent: 1 % is always reached.
        psi.Environment["DOTNET_GCHighMemPercent"] = "0x1";
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir, "chalkrun.log");
        string Log()
        {
            if (!File.Exists(log)) return "";
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        try
        {
            var clock = Stopwatch.StartNew();
            // The reaction's last line: the ones before it are in the log by then.
            while (!Log().Contains("#UtilScript: Clearing RAM") && !p.HasExited && clock.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
            var text = Log();
            Assert.Contains("#Maintainer: Low Memory Detected", text);
            Assert.Matches(@"#Maintainer: Memory load \d+ MB has reached the runtime's high mark of \d+ MB", text);
            Assert.Contains("#UtilScript: Clearing RAM", text);
        }
        finally
        {
            p.Kill();
            p.WaitForExit();
        }
    }
}
