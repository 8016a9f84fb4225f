namespace Chalkrun.Engine.Tests;

/// <summary>The engine keeps its running context in a static, so tests that build hosts take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
