/*
 * Runs the built program as a process of its own, without a window, against an FTP server on the
 * same machine, and hands it a password which that server refuses. A scripted drawing gives the
 * recorder something to upload. Once the process has ended, the test looks in its output, log and
 * data directory for a clear report of the refusal, for the password, and for the saved gesture
 * file.
 */
using System.Diagnostics;
using System.Text;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Tests.Support;

namespace Chalkrun.Game.Tests.Recorder;

/// <summary>The recorder as the executable runs it, headless, with the sample server's log-in from the environment.</summary>
public sealed class RecorderProcessTests
{
    /// <summary>A one-stroke drawing in the band, as an input script (window pixels from the top left).</summary>
    private static string Script()
    {
        // Each line is a frame, an action and a position. The 30 moves go 8 right and 6 down per
        // frame, from 150,600 at frame 10 to 390,780 at frame 40, where the release follows one
        // frame later.
        var text = new StringBuilder("10 down 150 600\n");
        for (var i = 1; i <= 30; i++) text.Append($"{10 + i} move {150 + i * 8} {600 + i * 6}\n");
        text.Append("41 up 390 780\n");
        return text.ToString();
    }

    [Fact]
    public async Task ARefusedPasswordFromTheEnvironmentIsReportedButNeverPrintedNorLogged()
    {
        const string secret = "Env-Secret-Pw-5512";
        using var server = new LoopbackFtpServer();
        var dir = Directory.CreateTempSubdirectory("chalkrun-recorder-").FullName;
        var script = Path.Combine(dir, "draw.txt");
        File.WriteAllText(script, Script());
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "chalkrun.dll"), "--headless", "--scene", "recorder", "--frames", "600",
                     "--data-dir", Path.Combine(dir, "data"), "--input-script", script })
            psi.ArgumentList.Add(a);
        // The log-in goes in through the environment alone, so the command line does not hold the
        // password.
        psi.Environment[SampleServerSettings.HostVariable] = server.HostSetting;
        psi.Environment[SampleServerSettings.UserVariable] = LoopbackFtpServer.User;
        psi.Environment[SampleServerSettings.PasswordVariable] = secret;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If nobody emptied the pipes, a full one would block
        // the process and the wait would run out.
        var stdoutRead = p.StandardOutput.ReadToEndAsync();
        var stderrRead = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "chalkrun did not finish");
        var (stdout, stderr) = (await stdoutRead, await stderrRead);
        var log = File.ReadAllText(Path.Combine(dir, "data", "chalkrun.log"));

        // A refused upload must not fail the run: it is reported, and the program still ends
        // normally.
        Assert.True(p.ExitCode == 0, stderr);
        Assert.Contains("#RecordDraw: Upload failed: cannot log in to " + server.HostSetting, log);
        Assert.Contains("refused the user name or password", stdout + stderr);
        foreach (var text in new[] { stdout, stderr, log }) Assert.DoesNotContain(secret, text);
        // The headless host draws no screenshot: the gesture file waits alone.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "data"), "0-*.xml"));
        Directory.Delete(dir, true);
    }
}
