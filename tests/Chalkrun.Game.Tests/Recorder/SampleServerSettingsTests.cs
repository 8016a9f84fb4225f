using Chalkrun.Game.Platform;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.Recorder;

/// <summary>The sample server's address and log-in: the build's settings, each overridden by its environment variable.</summary>
public sealed class SampleServerSettingsTests
{
    [Theory]
    [InlineData("", "", 21)]
    [InlineData("samples.example.org", "samples.example.org", 21)]
    [InlineData(" samples.example.org:2121 ", "samples.example.org", 2121)]
    [InlineData("127.0.0.1:65535", "127.0.0.1", 65535)]
    [InlineData("[::1]", "::1", 21)]
    [InlineData("[::1]:990", "::1", 990)]
    public void AHostIsANameOrANameAndAPort(string text, string host, int port)
    {
        var (h, p, problem) = SampleServerSettings.ParseHost(text);
        Assert.Null(problem);
        Assert.Equal((host, port), (h, p));
    }

    [Theory]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:ftp")]
    [InlineData("host:")]
    [InlineData("::1")]
    [InlineData("[::1")]
    [InlineData("[::1]x")]
    [InlineData("ftp://host")]
    [InlineData("user@host")]
    [InlineData("two words")]
    public void AnythingElseIsRefusedWithAReasonAndNoServer(string text)
    {
        var (host, _, problem) = SampleServerSettings.ParseHost(text);
        Assert.Equal("", host);
        Assert.NotNull(problem);
        Assert.Contains(text.Trim(), problem);
    }

    [Fact]
    public void EachEnvironmentVariableOverridesItsBuildSetting()
    {
        var env = new Dictionary<string, string>
        {
            [SampleServerSettings.HostVariable] = "samples.test:2100",
            [SampleServerSettings.UserVariable] = "someone",
            [SampleServerSettings.PasswordVariable] = "pw-from-env",
        };
        var s = SampleServerSettings.Resolve(env.GetValueOrDefault);
        Assert.Equal(("samples.test", 2100, "someone", "pw-from-env"), (s.Host, s.Port, s.User, s.Password));
        Assert.Null(s.Problem);

        var build = SampleServerSettings.Resolve(_ => null);
        Assert.Equal(BuildSettingAttribute.Get(SampleServerSettings.UserBuildSetting), build.User);
        Assert.Equal(BuildSettingAttribute.Get(SampleServerSettings.PasswordBuildSetting), build.Password);
        Assert.Equal(SampleServerSettings.ParseHost(BuildSettingAttribute.Get(SampleServerSettings.HostBuildSetting)).Host, build.Host);

        // Set but empty: no server, whatever the build says; only the password left to the build.
        var partly = SampleServerSettings.Resolve(new Dictionary<string, string> { [SampleServerSettings.HostVariable] = "" }.GetValueOrDefault);
        Assert.Equal("", partly.Host);
        Assert.Equal(build.Password, partly.Password);
    }

    [Theory]
    [InlineData(null, false, null)]
    [InlineData("auto", false, null)]
    [InlineData("Require", true, null)]
    [InlineData("sometimes", true, "CHALKRUN_FTP_TLS: 'sometimes' is not auto or require")]
    public void TlsIsUsedWhenOfferedByDefaultAndCanBeRequired(string? value, bool required, string? problem)
    {
        var env = new Dictionary<string, string> { [SampleServerSettings.HostVariable] = "samples.test" };
        if (value is not null) env[SampleServerSettings.TlsVariable] = value;
        var s = SampleServerSettings.Resolve(env.GetValueOrDefault);
        Assert.Equal("auto", BuildSettingAttribute.Get(SampleServerSettings.TlsBuildSetting));
        Assert.Equal(required, s.RequireTls);
        Assert.Equal(problem, s.Problem);
    }

    [Fact]
    public void ABadHostInTheEnvironmentIsNamedAndLeavesNoServer()
    {
        var s = SampleServerSettings.Resolve(new Dictionary<string, string> { [SampleServerSettings.HostVariable] = "host:99999" }.GetValueOrDefault);
        Assert.Equal("", s.Host);
        Assert.StartsWith(SampleServerSettings.HostVariable + ": ", s.Problem);
        Assert.Equal(s.Problem, new Tools.Recorder.FtpSampleServer(s).Problem);
    }

    [Fact]
    public void ThePasswordIsNeitherPrintedNorInTheAddress()
    {
        var s = new SampleServerSettings { Host = "h", User = "u", Password = "Pw-Never-Shown" };
        Assert.DoesNotContain(s.Password, s.ToString());
        Assert.DoesNotContain(s.Password, s.Address);
        Assert.DoesNotContain(s.Password, $"{s}");
        Assert.Equal("x *** y", s.Redact("x Pw-Never-Shown y"));
    }
}
