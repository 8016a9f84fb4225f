using Chalkrun.Engine.Hosting;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void AScreenshotFolderThatFailsDuringTheRunIsReportedOnceAndTheRunGoesOn()
    {
        var shots = Path.Combine(_dir, "shots");
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(_dir, "data"), LogToConsole = false, ScreenshotDirectory = shots });
        host.Engine.CaptureMoment("first");
        host.Step();
        // The folder is taken away and a file put in its place while the game runs.
        Directory.Delete(shots, true);
        File.WriteAllText(shots, "not a folder");

        host.Engine.CaptureMoment("home");
        host.Step();
        host.Engine.CaptureMoment("exit");
        host.Step();

        Assert.False(host.Engine.ScreenshotsOn);
        var error = Assert.Single(host.Engine.Log.Lines, l => l.Level == LogLevel.Error).Line;
        Assert.Contains($"Screenshots cannot be written to {shots}", error);
        Assert.Contains("goes on without them", error);
    }
}
