using System.Globalization;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Platform;

/// <summary>
/// The server that collects recorded digit samples: a place files are sent to under a name. One
/// session sends several files over one connection; the caller learns of every failure.
/// </summary>
public interface ISampleServer
{
    /// <summary>Where the samples go, for log lines and the screen (never the password).</summary>
    string Address { get; }

    /// <summary>Why no file can be sent at all (no server set, say); null when the server can be tried.</summary>
    string? Problem { get; }

    /// <summary>A session that sends files one after the other over one connection, opened on the first.</summary>
    ISampleSession OpenSession();
}

public interface ISampleSession : IAsyncDisposable
{
    /// <summary>Sends the local file under the remote name, replacing a file of that name. A failure
    /// raises <see cref="SampleUploadException"/> with a message fit for a log line.</summary>
    Task UploadAsync(string remoteFile, string localFile, CancellationToken cancel);
}

/// <summary>An upload that did not reach the server. The message names the file, the server and the
/// cause; <see cref="Cause"/> is the cause alone, short enough for the screen. Neither holds a secret.</summary>
public sealed class SampleUploadException(string message, string cause, Exception? inner = null) : Exception(message, inner)
{
    public string Cause { get; } = cause;
}

/// <summary>
/// The sample server's address and log-in: the build-time settings SampleFtpHost ("name" or
/// "name:port"), SampleFtpUser and SampleFtpPassword, each overridden by its environment variable.
/// </summary>
public sealed record SampleServerSettings
{
    public const string HostVariable = "CHALKRUN_FTP_HOST";
    public const string UserVariable = "CHALKRUN_FTP_USER";
    public const string PasswordVariable = "CHALKRUN_FTP_PASSWORD";
    public const string HostBuildSetting = "SampleFtpHost";
    public const string UserBuildSetting = "SampleFtpUser";
    public const string PasswordBuildSetting = "SampleFtpPassword";
    public const int DefaultPort = 21;

    /// <summary>The server's name or address; empty when none is set.</summary>
    public string Host { get; init; } = "";
    public int Port { get; init; } = DefaultPort;
    public string User { get; init; } = "";
    public string Password { get; init; } = "";

    /// <summary>Why the host setting cannot be used; null when it can (or is empty).</summary>
    public string? Problem { get; init; }

    /// <summary>"host:port as user", for log lines and the screen.</summary>
    public string Address => Host.Length == 0
        ? "(none)"
        : (Host.Contains(':') ? $"[{Host}]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture) +
          (User.Length > 0 ? " as " + User : "");

    /// <summary>The settings in force: each environment variable that is set over its build-time setting.</summary>
    public static SampleServerSettings Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string Pick(string variable, string build) => environment(variable) ?? BuildSettingAttribute.Get(build);
        var hostText = Pick(HostVariable, HostBuildSetting);
        var from = environment(HostVariable) is null ? HostBuildSetting : HostVariable;
        var (host, port, problem) = ParseHost(hostText);
        return new SampleServerSettings
        {
            Host = host,
            Port = port,
            User = Pick(UserVariable, UserBuildSetting),
            Password = Pick(PasswordVariable, PasswordBuildSetting),
            Problem = problem is null ? null : $"{from}: {problem}",
        };
    }

    /// <summary>"name", "name:port", "[v6 address]" or "[v6 address]:port"; an empty text means no server.</summary>
    public static (string Host, int Port, string? Problem) ParseHost(string text)
    {
        text = text.Trim();
        if (text.Length == 0) return ("", DefaultPort, null);
        string host;
        string? portText = null;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 0) return ("", DefaultPort, $"'{text}' has no closing ']'");
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':')) return ("", DefaultPort, $"'{text}' is not name or name:port");
                portText = rest[1..];
            }
        }
        else
        {
            var colon = text.IndexOf(':');
            if (colon >= 0 && text.IndexOf(':', colon + 1) >= 0) return ("", DefaultPort, $"'{text}' is not name or name:port (write an IPv6 address in brackets)");
            host = colon < 0 ? text : text[..colon];
            portText = colon < 0 ? null : text[(colon + 1)..];
        }
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '@' or '?' or '#'))
            return ("", DefaultPort, $"'{text}' is not name or name:port");
        var port = DefaultPort;
        if (portText is not null &&
            (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
            return ("", DefaultPort, $"the port of '{text}' is not a number from 1 to 65535");
        return (host, port, null);
    }

    /// <summary>The text with the password taken out, for anything a server or a library says back.</summary>
    public string Redact(string text) => Password.Length == 0 ? text : text.Replace(Password, "***", StringComparison.Ordinal);

    // A record prints its properties: the password must never be one of them.
    public override string ToString() => Address;
}
