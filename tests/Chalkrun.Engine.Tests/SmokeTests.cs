using Chalkrun.Engine.Hosting;

namespace Chalkrun.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void HeadlessHostRunsFrames()
    {
        var dir = Directory.CreateTempSubdirectory("chalkrun-test-").FullName;
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = dir, LogToConsole = false, Seed = 1 });
        host.Step(60);
        Assert.Equal(60, host.Engine.Time.FrameCount);
        Assert.Equal(1.0, host.Engine.Time.ScaledTime, 3);
    }
}
