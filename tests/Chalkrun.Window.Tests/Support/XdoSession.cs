using System.Diagnostics;

namespace Chalkrun.Window.Tests.Support;

/// <summary>
/// One xdotool on a display, reading its commands from a pipe: each line runs as soon as it is written.
/// A drawing's presses, moves and releases then follow one another as fast as the test sends them, however
/// long starting a process takes on a busy machine (the game's wait for a second stroke is shorter than
/// that can be).
/// </summary>
public sealed class XdoSession : IDisposable
{
    private readonly Process _process;

    public XdoSession(string xdotool, string display)
    {
        var psi = new ProcessStartInfo(xdotool) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add("-");
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private readonly List<string> _errors = [];

    /// <summary>What xdotool complained of so far, for a failure's message.</summary>
    public string Errors
    {
        get { lock (_errors) return string.Join('\n', _errors); }
    }

    /// <summary>Sends one line of commands (xdotool's own words, none with a space in it); it runs at once.</summary>
    public void Run(params string[] words)
    {
        if (_process.HasExited) throw new InvalidOperationException("xdotool has ended: " + Errors);
        _process.StandardInput.WriteLine(string.Join(' ', words));
        _process.StandardInput.Flush();
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000)) _process.Kill();
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        _process.Dispose();
    }
}
