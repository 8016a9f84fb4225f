using Chalkrun.Engine.Hosting;

namespace Chalkrun.Engine.Tests;

/// <summary>A headless host over a fresh data folder that is removed afterwards.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(int seed = 7)
    {
        DataDirectory = Directory.CreateTempSubdirectory("chalkrun-engine-").FullName;
        Host = new HeadlessHost(new EngineOptions { DataDirectory = DataDirectory, LogToConsole = false, Seed = seed });
    }

    public string DataDirectory { get; }
    public HeadlessHost Host { get; }
    public EngineContext Engine => Host.Engine;

    public void Step(int frames = 1) => Host.Step(frames);

    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDirectory, true); }
        catch (IOException) { }
    }
}
