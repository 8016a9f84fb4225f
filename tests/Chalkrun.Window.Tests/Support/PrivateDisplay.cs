using System.Diagnostics;

namespace Chalkrun.Window.Tests.Support;

/// <summary>
/// A private Xvfb screen of a chosen size, for tests that drive the game as a person does: xdotool moves
/// the pointer, clicks and presses keys in the real window while it runs.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    public static string? Xvfb { get; } = Display.FindOnPath("Xvfb");
    public static string? Xdotool { get; } = Display.FindOnPath("xdotool");

    public static string? UnavailableReason =>
        Xvfb is null ? "Xvfb is not installed (apt-get install xvfb)."
        : Xdotool is null ? "xdotool is not installed (apt-get install xdotool)."
        : null;

    public PrivateDisplay(int width, int height)
    {
        Width = width;
        Height = height;
        // The server picks a free display number and prints it.
        var psi = new ProcessStartInfo(Xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-noreset", "-screen", "0", $"{width}x{height}x24" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } n)
            throw new InvalidOperationException("Xvfb did not start.");
        Name = ":" + n.Trim();
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Runs xdotool on this display; returns what it printed.</summary>
    public string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>An xdotool that keeps running and takes its commands one line at a time.</summary>
    public XdoSession Session() => new(Xdotool!, Name);

    /// <summary>The game's window, once it is shown.</summary>
    public string? GameWindow()
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            if (Xdo("search", "--name", "^Chalkrun$").Split('\n').FirstOrDefault(l => l.Length > 0) is { } id) return id;
            Thread.Sleep(100);
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
