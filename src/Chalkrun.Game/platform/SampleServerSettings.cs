using System.Globalization;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Platform;

/// <summary>
/// The sample server's address and log-in: the build-time settings SampleFtpHost ("name" or
/// "name:port"), SampleFtpUser, SampleFtpPassword and SampleFtpTls ("auto": TLS when the server offers
/// it; "require": no log-in without it), each overridden by its environment variable; and, from the
/// environment only, the SHA-256 of a server certificate to trust besides the system's (a self-signed one).
/// </summary>
public sealed record SampleServerSettings
{
    public const string HostVariable = "CHALKRUN_FTP_HOST";
    public const string UserVariable = "CHALKRUN_FTP_USER";
    public const string PasswordVariable = "CHALKRUN_FTP_PASSWORD";
    public const string HostBuildSetting = "SampleFtpHost";
    public const string UserBuildSetting = "SampleFtpUser";
    public const string PasswordBuildSetting = "SampleFtpPassword";
    public const string TlsVariable = "CHALKRUN_FTP_TLS";
    public const string TlsBuildSetting = "SampleFtpTls";
    public const string CertificateVariable = "CHALKRUN_FTP_CERT_SHA256";
    public const int DefaultPort = 21;

    /// <summary>The server's name or address; empty when none is set.</summary>
    public string Host { get; init; } = "";
    public int Port { get; init; } = DefaultPort;
    public string User { get; init; } = "";
    public string Password { get; init; } = "";

    /// <summary>Log in only over TLS.</summary>
    public bool RequireTls { get; init; }

    /// <summary>The SHA-256 (hex) of a server certificate trusted besides the system's; null for none.</summary>
    public string? CertificateSha256 { get; init; }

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
        var problemText = problem is null ? null : $"{from}: {problem}";
        var tls = Pick(TlsVariable, TlsBuildSetting).Trim().ToLowerInvariant();
        if (tls is not ("" or "auto" or "require"))
            problemText ??= $"{(environment(TlsVariable) is null ? TlsBuildSetting : TlsVariable)}: '{tls}' is not auto or require";
        return new SampleServerSettings
        {
            Host = host,
            Port = port,
            User = Pick(UserVariable, UserBuildSetting),
            Password = Pick(PasswordVariable, PasswordBuildSetting),
            // Anything but the two words asks for the safer of them.
            RequireTls = tls != "" && tls != "auto",
            CertificateSha256 = environment(CertificateVariable) is { Length: > 0 } pin ? pin.Trim() : null,
            Problem = problemText,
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
    public string Redact(string text) => RedactSecret(text, Password);

    /// <summary>Shortest piece of a secret that is taken out of a text: a server may echo a part of it.</summary>
    private const int ShortestPiece = 3;

    /// <summary>The text with every piece of <paramref name="secret"/> of three characters or more (the whole of a
    /// shorter one) taken out, whatever its case: a reply that echoes part of a password gives none of it away.</summary>
    public static string RedactSecret(string text, string secret)
    {
        if (secret.Length == 0 || text.Length == 0) return text;
        var shortest = Math.Min(ShortestPiece, secret.Length);
        var hidden = new bool[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            // The longest piece of the secret that starts here.
            var longest = 0;
            for (var j = 0; j < secret.Length; j++)
            {
                var n = 0;
                while (i + n < text.Length && j + n < secret.Length && char.ToLowerInvariant(text[i + n]) == char.ToLowerInvariant(secret[j + n])) n++;
                longest = Math.Max(longest, n);
            }
            if (longest >= shortest)
                for (var k = 0; k < longest; k++) hidden[i + k] = true;
        }
        var b = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (!hidden[i]) b.Append(text[i]);
            else if (i == 0 || !hidden[i - 1]) b.Append("***");
        }
        return b.ToString();
    }

    // A record prints its properties: the password must never be one of them.
    public override string ToString() => Address;
}
