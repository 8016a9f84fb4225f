using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using Chalkrun.Game.Platform;
using FluentFTP;
using FluentFTP.Exceptions;

namespace Chalkrun.Game.Tools.Recorder;

/// <summary>
/// The uploader of the sample recorder: sends files to the sample server by FTP in binary mode over
/// a passive data connection (EPSV, else PASV), keeping the control connection open from one file to the
/// next. When the server offers TLS (AUTH TLS) the log-in and the files go encrypted; with
/// <see cref="requireTls"/> a server that offers none is not logged in to. A file whose transfer fails is
/// deleted from the server where it lets us, so no half file stays under a sample's name. Every failure
/// reaches the caller as a <see cref="SampleUploadException"/> whose text holds no part of the password.
/// </summary>
// The lower-case name is the one the recorder has always called its uploader by; written verbatim, it stays a
// name even should the language reserve lower-case words.
#pragma warning disable IDE1006
public sealed class @ftp : ISampleSession
#pragma warning restore IDE1006
{
    public string host;
    public int port;
    public string user;
    // Never printed: every text that leaves this class goes through Redact.
    public string pass;
    /// <summary>The connection in use, kept open between uploads; cleared when the session ends.</summary>
    public AsyncFtpClient? ftpRequest;
    /// <summary>Bytes per block of a transfer.</summary>
    public int bufferSize = 4096;

    /// <summary>Seconds to wait for a connection, or for the server to answer or take data.</summary>
    public int timeoutSeconds = 10;

    /// <summary>Log in only over TLS: a server that does not offer it is refused before the password is sent.</summary>
    public bool requireTls;

    /// <summary>SHA-256 of a server certificate to trust besides those the system trusts (a self-signed server's), in hex.</summary>
    public string? trustedCertificateSha256;

    /// <summary>Whether the connection in use is encrypted.</summary>
    public bool IsEncrypted => ftpRequest is { IsConnected: true, IsEncrypted: true };

    public ftp(string hostIP, string userName, string password, int port = SampleServerSettings.DefaultPort)
    {
        host = hostIP;
        user = userName;
        pass = password;
        this.port = port;
    }

    /// <summary>Sends one file, as the recorder's older callers do: blocking until it is sent or has failed.</summary>
    public void upload(string remoteFile, string localFile) => UploadAsync(remoteFile, localFile, CancellationToken.None).GetAwaiter().GetResult();

    public async Task UploadAsync(string remoteFile, string localFile, CancellationToken cancel)
    {
        if (!File.Exists(localFile)) throw Failure($"{localFile} was not sent", "the file is not there");
        var client = await ConnectAsync(cancel).ConfigureAwait(false);
        FtpStatus status;
        try
        {
            try
            {
                status = await Send(client, localFile, remoteFile, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (!_pasvOnly && RefusesEpsv(e))
            {
                // A server (or a firewall before it) that does not take EPSV: PASV for the rest of the session.
                _pasvOnly = true;
                client.Config.DataConnectionType = FtpDataConnectionType.PASV;
                status = await Send(client, localFile, remoteFile, cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            await DropConnectionAsync().ConfigureAwait(false);
            var left = await DeletePartAsync(remoteFile, cancel).ConfigureAwait(false);
            throw Failure($"{remoteFile} was not sent to {Where}{left}", Cause(e), e);
        }
        if (status != FtpStatus.Success)
        {
            var reply = client.LastReply;
            await DropConnectionAsync().ConfigureAwait(false);
            var left = await DeletePartAsync(remoteFile, cancel).ConfigureAwait(false);
            throw Failure($"{remoteFile} was not taken by {Where}{left}",
                reply.Code is { Length: > 0 } ? $"the server answered {reply.Code} {reply.Message}" : "the server did not take it");
        }
    }

    private bool _pasvOnly;

    private Task<FtpStatus> Send(AsyncFtpClient client, string localFile, string remoteFile, CancellationToken cancel) =>
        client.UploadFile(localFile, remoteFile, FtpRemoteExists.NoCheck, createRemoteDir: false, FtpVerify.None, progress: null, cancel);

    /// <summary>A refusal of the EPSV command itself ("not understood", "not implemented", "protocol not
    /// supported"); a refusal of the file (550, 553) is not one.</summary>
    private static bool RefusesEpsv(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is FtpCommandException { CompletionCode: "500" or "501" or "502" or "504" or "522" } command &&
                (command.Message.Contains("EPSV", StringComparison.OrdinalIgnoreCase) || command.CompletionCode is "502" or "522" or "500"))
                return true;
        return false;
    }

    /// <summary>After a failed transfer: removes what reached the server of the file, on a fresh connection
    /// (the old one is often what failed). Says what became of it, for the failure's text.</summary>
    private async Task<string> DeletePartAsync(string remoteFile, CancellationToken cancel)
    {
        try
        {
            var client = await ConnectAsync(cancel).ConfigureAwait(false);
            if (!await client.FileExists(remoteFile, cancel).ConfigureAwait(false)) return "";
            await client.DeleteFile(remoteFile, cancel).ConfigureAwait(false);
            return " (the part that arrived was deleted)";
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            await DropConnectionAsync().ConfigureAwait(false);
            return " (a part of it may be left on the server)";
        }
    }

    private string Where => (host.Contains(':') ? $"[{host}]" : host) + ":" + port;

    private async Task<AsyncFtpClient> ConnectAsync(CancellationToken cancel)
    {
        if (ftpRequest is { IsConnected: true } open) return open;
        await DropConnectionAsync().ConfigureAwait(false);
        var ms = timeoutSeconds * 1000;
        var client = new AsyncFtpClient(host, port, new FtpConfig
        {
            DataConnectionType = _pasvOnly ? FtpDataConnectionType.PASV : FtpDataConnectionType.AutoPassive,
            UploadDataType = FtpDataType.Binary,
            SocketKeepAlive = true,
            TransferChunkSize = bufferSize,
            LocalFileBufferSize = bufferSize,
            ConnectTimeout = ms,
            ReadTimeout = ms,
            WriteTimeout = ms,
            DataConnectionConnectTimeout = ms,
            DataConnectionReadTimeout = ms,
            DataConnectionWriteTimeout = ms,
            // The recorder decides when to try again: one attempt per upload here.
            RetryAttempts = 1,
            LogToConsole = false,
            LogPassword = false,
            // AUTH TLS before the log-in when the server offers it (or always, when required); the files too.
            EncryptionMode = requireTls ? FtpEncryptionMode.Explicit : FtpEncryptionMode.Auto,
            DataConnectionEncryption = true,
            // TLS 1.3 data connections left FubarDev's server waiting at the end of a file (no 226): 1.2 is as safe here.
            SslProtocols = SslProtocols.Tls12,
            ValidateAnyCertificate = false,
        });
        client.ValidateCertificate += (_, e) => e.Accept = e.PolicyErrors == SslPolicyErrors.None || IsTrustedOnPurpose(e.Certificate);
        if (user.Length > 0) client.Credentials = new NetworkCredential(user, pass);
        try
        {
            await client.Connect(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            await client.DisposeAsync().ConfigureAwait(false);
            throw Failure($"cannot log in to {Where}", Cause(e), e);
        }
        ftpRequest = client;
        return client;
    }

    private bool IsTrustedOnPurpose(System.Security.Cryptography.X509Certificates.X509Certificate certificate) =>
        trustedCertificateSha256 is { Length: > 0 } pin &&
        string.Equals(Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData())), pin.Replace(":", "", StringComparison.Ordinal),
            StringComparison.OrdinalIgnoreCase);

    /// <summary>The cause in a few words: what the server said, or what the network did.</summary>
    private string Cause(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case AuthenticationException or FtpInvalidCertificateException:
                    return "the server's TLS certificate is not trusted (set its SHA-256 in " + SampleServerSettings.CertificateVariable + " to trust it)";
                case FtpSecurityNotAvailableException:
                    return "the server offers no TLS and TLS is required (" + SampleServerSettings.TlsVariable + ")";
                case FtpAuthenticationException auth:
                    return $"the server refused the user name or password ({auth.CompletionCode} {auth.Message})";
                case FtpCommandException command:
                    return $"the server answered {command.CompletionCode} {command.Message}";
                case SocketException socket:
                    return socket.SocketErrorCode switch
                    {
                        SocketError.ConnectionRefused => "nothing answers there (connection refused)",
                        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "the host name is not known",
                        SocketError.ConnectionReset or SocketError.ConnectionAborted => "the server dropped the connection",
                        _ => socket.Message,
                    };
                case TimeoutException:
                    return "the server did not answer in time";
            }
        }
        var inner = e;
        while (inner.InnerException is not null && inner is FtpException) inner = inner.InnerException;
        return inner.Message;
    }

    // The library's own exception is not kept: its text is the server's and could hold anything.
    private SampleUploadException Failure(string what, string cause, Exception? _ = null) =>
        new(Redact(what + ": " + cause), Redact(cause));

    private string Redact(string text) => SampleServerSettings.RedactSecret(text, pass);

    private async Task DropConnectionAsync()
    {
        var client = ftpRequest;
        ftpRequest = null;
        if (client is null) return;
        try
        {
            await client.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or FtpException or ObjectDisposedException or TimeoutException)
        {
            // A connection that is already broken has nothing left to close.
        }
    }

    public async ValueTask DisposeAsync()
    {
        var client = ftpRequest;
        if (client is { IsConnected: true })
        {
            try
            {
                using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await client.Disconnect(quick.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or FtpException or OperationCanceledException or TimeoutException)
            {
                // The files are sent; a farewell the server does not hear changes nothing.
            }
        }
        await DropConnectionAsync().ConfigureAwait(false);
    }
}

/// <summary>The sample server reached by FTP with the settings in force.</summary>
public sealed class FtpSampleServer(SampleServerSettings settings) : ISampleServer
{
    public SampleServerSettings Settings { get; } = settings;

    public string Address => "ftp://" + Settings.Address;

    public string? Problem => Settings.Problem ??
                              (Settings.Host.Length == 0
                                  ? $"no sample server is set ({SampleServerSettings.HostVariable}, or {SampleServerSettings.HostBuildSetting} in the build)"
                                  : null);

    public ISampleSession OpenSession() => new ftp(Settings.Host, Settings.User, Settings.Password, Settings.Port)
    {
        requireTls = Settings.RequireTls,
        trustedCertificateSha256 = Settings.CertificateSha256,
    };
}
