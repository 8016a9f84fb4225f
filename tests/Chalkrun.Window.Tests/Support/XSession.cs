using System.Diagnostics;
using System.Text;

namespace Chalkrun.Window.Tests.Support;

/// <summary>
/// A private X server (Xvfb) shared by the game and xdotool, so a test can move the real X pointer over
/// the game's window: press, move and release as a mouse does.
/// </summary>
public sealed class XSession : IDisposable
{
    private readonly Process _server;

    private XSession(Process server, string display)
    {
        _server = server;
        DisplayName = display;
    }

    public string DisplayName { get; }

    public static string? Xvfb { get; } = Find("Xvfb");
    public static string? Xdotool { get; } = Find("xdotool");

    /// <summary>Why pointer tests cannot run here, or null when they can.</summary>
    public static string? UnavailableReason =>
        Xvfb is null ? "Xvfb is not installed (apt-get install xvfb)."
        : Xdotool is null ? "xdotool is not installed (apt-get install xdotool)."
        : null;

    public static XSession Start(int width = 1280, int height = 1024)
    {
        for (var number = 70 + Environment.ProcessId % 50; ; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var psi = new ProcessStartInfo(Xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            for (var i = 0; i < 100 && !server.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}")) return new XSession(server, $":{number}");
                Thread.Sleep(50);
            }
            if (!server.HasExited) server.Kill();
            if (number > 70 + Environment.ProcessId % 50 + 40) throw new InvalidOperationException("No X server could be started.");
        }
    }

    /// <summary>Starts a program on this display; its output goes to <paramref name="output"/>.</summary>
    public Process Launch(string file, IEnumerable<string> args, StringBuilder output)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = DisplayName;
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs xdotool with the words given and returns what it printed.</summary>
    public string Run(params string[] words)
    {
        var output = new StringBuilder();
        using var p = Launch(Xdotool!, words, output);
        if (!p.WaitForExit(30_000)) p.Kill();
        p.WaitForExit();
        lock (output) return output.ToString().Trim();
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A test that moves the real X pointer; skipped without Xvfb and xdotool.</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute()
    {
        if (XSession.UnavailableReason is { } reason) Skip = reason;
    }
}
