/*
 * Runs ServiceAddresses.Resolve on pairs of argument and environment value and compares the
 * address in force and the problem text. The environment is passed in as a function, so the cases
 * do not depend on the machine's variables.
 */
using Chalkrun.Game.Platform;

namespace Chalkrun.Game.Tests.App;

/// <summary>Which address is in force: the command line, else the environment, else the build (empty in tests).</summary>
public sealed class ServiceAddressesTests
{
    /// <summary>
    /// An empty argument still counts as given: it hides the environment's address and leaves none,
    /// without a problem. A blank variable also means none. A wrong scheme or a relative address
    /// gives a problem that names its source.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> Cases => new()
    {
        // argument, environment, address in force, problem said
        { "http://127.0.0.1:9/a", "http://127.0.0.1:9/b", "http://127.0.0.1:9/a", null },
        { null, "https://settings.example/doc.json", "https://settings.example/doc.json", null },
        { null, null, null, null },
        { "", "http://127.0.0.1:9/b", null, null },
        { null, "   ", null, null },
        { null, "ftp://127.0.0.1/doc", null, "CHALKRUN_REMOTE_CONFIG: 'ftp://127.0.0.1/doc' is not an http or https address" },
        { "doc.json", null, null, "--remote-config: 'doc.json' is not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_command_line_wins_over_the_environment_and_a_bad_address_is_said_not_used(
        string? argument, string? environment, string? expected, string? problem)
    {
        // Names other than RemoteConfigVariable get null, so the analytics address must stay null
        // whatever the remote-config case is.
        var addresses = ServiceAddresses.Resolve(argument, null,
            name => name == ServiceAddresses.RemoteConfigVariable ? environment : null);
        Assert.Equal(expected, addresses.RemoteConfig?.ToString());
        Assert.Equal(problem, addresses.RemoteConfigProblem);
        Assert.Null(addresses.AnalyticsCollector);
    }
}
