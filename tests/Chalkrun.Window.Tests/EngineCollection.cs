/*
 * Defines an xUnit collection kept from running in parallel with other collections.
 */
namespace Chalkrun.Window.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
