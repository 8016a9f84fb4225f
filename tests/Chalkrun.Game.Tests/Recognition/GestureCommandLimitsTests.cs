using System.Diagnostics;
using Chalkrun.Game.Tools.Gestures;

namespace Chalkrun.Game.Tests.Recognition;

/// <summary>The gesture tools against numbers and files that would take all memory or never end.</summary>
public sealed class GestureCommandLimitsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-gesture-limits-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs a command on a worker thread, so one that blocks fails the test instead of hanging it.</summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var run = Task.Run(() => GestureCommands.Run(args, output, error));
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), $"gestures {string.Join(' ', args)} did not finish");
        return (run.Result, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--resolution needs a whole number from 2 to 1024, not '2147483647'", "classify", "--resolution", "2147483647", "a.xml")]
    [InlineData("--resolution needs a whole number from 2 to 1024, not '100000000'", "evaluate", "--resolution", "100000000", "dir")]
    [InlineData("--resolution needs a whole number from 2 to 1024, not '1025'", "build", "--source", "s", "--out", "o", "--resolution", "1025")]
    [InlineData("--writers needs writer numbers from 0 to 9999 in a list such as 1,2,5 or 1-6, not '0-2147483647'",
        "build", "--source", "s", "--out", "o", "--writers", "0-2147483647")]
    [InlineData("--writers needs writer numbers from 0 to 9999", "holdout", "--source", "s", "--writers", "3,10000")]
    [InlineData("--writers needs writer numbers from 0 to 9999", "export", "--source", "s", "--out", "o", "--writers", "6-2")]
    public void NumbersOutOfTheirRangeAreRefusedNamingTheRange(string message, params string[] args)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    private string Fifo()
    {
        var path = Path.Combine(_dir, "pipe.xml");
        using var mkfifo = Process.Start("mkfifo", path)!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>What classify is given instead of a gesture file, and what it says.</summary>
    public static TheoryData<string, string> NotGestureFiles => new()
    {
        { "a FIFO", "is a FIFO (named pipe), not a file" },
        { "/dev/zero", "/dev/zero is a device, not a file" },
        { "a folder", "is a folder, not a file" },
        { "a file over the size allowed", $"bytes long, more than the {GestureCommands.MaxGestureFileBytes} allowed" },
    };

    [Theory]
    [MemberData(nameof(NotGestureFiles))]
    public void ClassifyReadsOnlyRegularFilesOfABoundedSize(string what, string message)
    {
        var file = what switch
        {
            "a FIFO" => Fifo(),
            "/dev/zero" => "/dev/zero",
            "a folder" => Directory.CreateDirectory(Path.Combine(_dir, "folder.xml")).FullName,
            _ => Path.Combine(_dir, "huge.xml"),
        };
        if (what == "a file over the size allowed")
            File.WriteAllText(file, "<Gesture Name=\"1\">" + new string(' ', (int)GestureCommands.MaxGestureFileBytes) + "</Gesture>");

        var (code, output, error) = Run("classify", file);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(file, error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void MaterialThatIsAFifoIsRefusedAlsoInsideAFolder()
    {
        var fifo = Fifo();
        var (code, _, error) = Run("holdout", "--source", fifo);
        Assert.Equal(2, code);
        Assert.Contains($"{fifo} is a FIFO (named pipe), not a file or a folder", error);

        var folder = Directory.CreateDirectory(Path.Combine(_dir, "material")).FullName;
        File.Move(fifo, Path.Combine(folder, "a.unipen"));
        (code, _, error) = Run("build", "--source", folder, "--out", Path.Combine(_dir, "set"));
        Assert.Equal(1, code);
        Assert.Contains("a.unipen is a FIFO (named pipe), not a file", error);
    }

    [Fact]
    public void AFifoAmongTheDrawingsOrTheSamplesIsSkippedNamingWhatItIs()
    {
        var drawings = Directory.CreateDirectory(Path.Combine(_dir, "drawings")).FullName;
        File.Move(Fifo(), Path.Combine(drawings, "pipe.xml"));

        var (code, _, error) = Run("evaluate", drawings);
        Assert.Equal(1, code);
        Assert.Contains("pipe.xml is a FIFO (named pipe), not a file", error);

        (code, _, error) = Run("classify", "--set", drawings, Path.Combine(drawings, "pipe.xml"));
        Assert.Contains("skipped sample", error);
        Assert.Contains("is a FIFO (named pipe), not a file", error);
    }

    [Theory]
    [InlineData("build")]
    [InlineData("classify")]
    [InlineData("evaluate")]
    [InlineData("export")]
    [InlineData("holdout")]
    public void EachCommandHasItsOwnHelp(string command)
    {
        var (code, output, _) = Run(command, "--help");

        Assert.Equal(0, code);
        Assert.StartsWith($"Usage: chalkrun gestures {command}", output);
        var others = new[] { "build", "classify", "evaluate", "export", "holdout" }.Where(c => c != command);
        Assert.All(others, other => Assert.DoesNotContain($"\n  {other} ", output));
        Assert.Contains("--resolution N", output);
        Assert.Contains("2 to 1024", output);
        Assert.Equal(command is "build" or "holdout", output.Contains("RECIPE (without one"));
    }

    [Fact]
    public void HelpForACommandThatDoesNotExistIsBadUsage()
    {
        var (code, _, error) = Run("frobnicate", "--help");

        Assert.Equal(2, code);
        Assert.Contains("unknown command 'frobnicate'", error);
    }
}
