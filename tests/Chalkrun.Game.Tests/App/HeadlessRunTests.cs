using System.Diagnostics;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Storage;
using Chalkrun.Testing;

namespace Chalkrun.Game.Tests.App;

/// <summary>The real executable, run headless as a newcomer would.</summary>
public sealed class HeadlessRunTests
{
    private static (int Code, string Out, string Err) RunChalkrun(params string[] args) => RunChalkrunWith(null, args);

    private static (int Code, string Out, string Err) RunChalkrunWith(string? dataDirVariable, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "chalkrun.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("CHALKRUN_DATA_DIR");
        if (dataDirVariable is not null) psi.Environment["CHALKRUN_DATA_DIR"] = dataDirVariable;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "chalkrun did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void AFirstHeadlessRunStoresExactlyTheFourFirstStartEntriesAndTheFirstLeague()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-first-").FullName;
        var (code, _, err) = RunChalkrun("--headless", "--frames", "120", "--data-dir", dir);
        Assert.True(code == 0, err);

        using var store = SqliteKeyValueStore.Open(Path.Combine(dir, "prefs.db"));
        var entries = store.ReadAll();
        // The four of the first start, and the league panel's first bots, made around the player's IQ at start.
        Assert.Equal(5, entries.Count);
        var password = BuildSettingAttribute.Get("StorePassword");
        var plain = entries.ToDictionary(e => SecuredPrefs.Decrypt(e.Name, password), e => (Name: e.Name, Value: SecuredPrefs.Decrypt(e.Value, password)));
        Assert.Equal(10, JsonRecords.FromJson<DMLeague>(plain["league"].Value)!.iqs.Count);
        Assert.Equal("1", plain["Level"].Value);
        Assert.Equal("0", plain["TotalCoin"].Value);
        Assert.Equal("0", plain["PlayerExperience"].Value);
        Assert.Equal("-1", plain["LastRewardedLeague"].Value);
        Assert.Equal(32, plain["Level"].Name.Length);
        Assert.Equal(44, plain["TotalCoin"].Name.Length);
        Assert.Equal(52, plain["PlayerExperience"].Name.Length);
        Assert.Equal(52, plain["LastRewardedLeague"].Name.Length);
        Assert.All(entries, e => Assert.DoesNotContain("Level", e.Name + e.Value));
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "0")]
    [InlineData("--seed")]
    [InlineData("--wat")]
    [InlineData("--window", "big")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "1280x")]
    [InlineData("--window", "1280x720x2")]
    [InlineData("--window", "12.5x720")]
    [InlineData("--window")]
    [InlineData("--remote-config", "file:///etc/hostname")]
    [InlineData("--analytics-url", "not an address")]
    [InlineData("--scene", "nowhere")]
    public void ABadArgumentGetsAClearMessageAndExitCodeTwo(params string[] args)
    {
        var (code, _, err) = RunChalkrun(args);
        Assert.Equal(2, code);
        Assert.StartsWith("chalkrun: ", err);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsTheGamesInformationOnlyWhenVerboseWhileTheLogFileAlwaysHasIt(bool verbose)
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-quiet-").FullName;
        string[] args = ["--headless", "--frames", "30", "--data-dir", dir];
        var (code, stdout, stderr) = RunChalkrun(verbose ? [.. args, "--verbose"] : args);
        Assert.True(code == 0, stderr);
        Assert.Equal(verbose, stdout.Contains("#Global: Width: 540, Height: 960"));
        Assert.Equal("", stderr);
        Assert.Contains("#Global: Width: 540, Height: 960", File.ReadAllText(Path.Combine(dir, "chalkrun.log")));
        Directory.Delete(dir, true);
    }

    // ---- folders that cannot be used: a clear message and exit code 2 before the game starts ----

    /// <summary>Bad folders, made in a scratch folder: "file" is a file there.</summary>
    public static TheoryData<string, string, string> BadFolders => new()
    {
        // option, what is given, what the message says
        { "--data-dir", "{scratch}/file", "is a file, not a folder" },
        { "--data-dir", "{scratch}/file/below", "{scratch}/file is a file, not a folder" },
        { "--data-dir", "", "--data-dir needs a folder, not an empty text" },
        { "--data-dir", "/dev/null", "is a device, not a folder" },
        { "--data-dir", "{scratch}/" + new string('n', 300), "is longer than the system allows" },
        { "--screenshot-dir", "{scratch}/file", "is a file, not a folder" },
        { "--screenshot-dir", "/dev/null", "is a device, not a folder" },
        { "--screenshot-dir", "", "--screenshot-dir needs a folder, not an empty text" },
        { "--screenshot-dir", "{scratch}/file/below", "{scratch}/file is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void ABadFolderIsRefusedWithAClearMessageBeforeTheGameStarts(string option, string given, string message)
    {
        var scratch = Directory.CreateTempSubdirectory("chalkrun-paths-").FullName;
        File.WriteAllText(Path.Combine(scratch, "file"), "a file");
        var data = Path.Combine(scratch, "data");
        string[] args = option == "--data-dir" ? [option, given.Replace("{scratch}", scratch)] : ["--data-dir", data, option, given.Replace("{scratch}", scratch)];

        var (code, output, err) = RunChalkrun(["--headless", "--frames", "30", .. args]);

        Assert.Equal(2, code);
        Assert.StartsWith("chalkrun: ", err);
        Assert.Contains(message.Replace("{scratch}", scratch), err);
        Assert.DoesNotContain("   at ", err);
        Assert.Equal("", output);
        Assert.False(Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any(), "the game started");
        Directory.Delete(scratch, true);
    }

    [Fact]
    public void ADataFolderFromTheEnvironmentThatIsAFileIsNamedAsSuch()
    {
        var file = Path.GetTempFileName();

        var (code, _, err) = RunChalkrunWith(file, "--headless", "--frames", "30");

        Assert.Equal(2, code);
        Assert.Contains($"CHALKRUN_DATA_DIR {file}: it is a file, not a folder", err);
        File.Delete(file);
    }

    [TinyDiskFact]
    public void AScreenshotFolderThatCannotBeWrittenIsRefusedBeforeTheGameStarts()
    {
        using var disk = new TinyDisk();
        disk.MakeReadOnly();
        var data = Directory.CreateTempSubdirectory("chalkrun-paths-").FullName;

        var (code, _, err) = RunChalkrun("--headless", "--frames", "30", "--data-dir", data, "--screenshot-dir", disk.Path);

        Assert.Equal(2, code);
        Assert.Contains($"--screenshot-dir {disk.Path}: it cannot be written", err);
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        Directory.Delete(data, true);
    }

    // ---- a store that cannot be written: the game runs, warns, and the file waits for the next start ----

    [TinyDiskFact]
    public void OnAFullDiskTheGamePlaysOnFromItsProgressAndKeepsTheFileForTheNextStart()
    {
        using var disk = new TinyDisk();
        var (code, _, err) = RunChalkrun("--headless", "--frames", "60", "--data-dir", disk.Path);
        Assert.True(code == 0, err);
        var prefs = Path.Combine(disk.Path, "prefs.db");
        var stored = File.ReadAllBytes(prefs);
        disk.Fill();

        (code, _, err) = RunChalkrun("--headless", "--frames", "60", "--data-dir", disk.Path);

        Assert.True(code == 0, err);
        Assert.Contains("cannot be used, the disk is full", err);
        // The first start's four and the league's first bots.
        Assert.Contains("starting from the 5 entries read from the file; it will not be saved", err);
        Assert.DoesNotContain("   at ", err);
        Assert.Equal(stored, File.ReadAllBytes(prefs));
        Assert.DoesNotContain(disk.Files().Keys, f => f.Contains("damaged"));
        disk.Free();
        (code, _, err) = RunChalkrun("--headless", "--frames", "60", "--data-dir", disk.Path);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("will not be saved", err);
        Assert.DoesNotContain(disk.Files().Keys, f => f.Contains("damaged"));
    }
}
