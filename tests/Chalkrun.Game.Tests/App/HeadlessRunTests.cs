using System.Diagnostics;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

/// <summary>The real executable, run headless as a newcomer would.</summary>
public sealed class HeadlessRunTests
{
    private static (int Code, string Out, string Err) RunChalkrun(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "chalkrun.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("CHALKRUN_DATA_DIR");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "chalkrun did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void AFirstHeadlessRunStoresExactlyTheFourFirstStartEntries()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-first-").FullName;
        var (code, _, err) = RunChalkrun("--headless", "--frames", "120", "--data-dir", dir);
        Assert.True(code == 0, err);

        using var store = SqliteKeyValueStore.Open(Path.Combine(dir, "prefs.db"));
        var entries = store.ReadAll();
        Assert.Equal(4, entries.Count);
        var password = BuildSettingAttribute.Get("StorePassword");
        var plain = entries.ToDictionary(e => SecuredPrefs.Decrypt(e.Name, password), e => (Name: e.Name, Value: SecuredPrefs.Decrypt(e.Value, password)));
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
    [InlineData("--remote-config", "file:///etc/hostname")]
    [InlineData("--analytics-url", "not an address")]
    [InlineData("--scene", "nowhere")]
    public void ABadArgumentGetsAClearMessageAndExitCodeTwo(params string[] args)
    {
        var (code, _, err) = RunChalkrun(args);
        Assert.Equal(2, code);
        Assert.StartsWith("chalkrun: ", err);
    }
}
