using System.Net;
using System.Net.Sockets;
using Chalkrun.Game.Platform;
using FluentFTP;
using FluentFTP.Exceptions;

namespace Chalkrun.Game.Tools.Recorder;

/// <summary>
/// The uploader of the sample recorder: sends files to the sample server by FTP in binary mode over
/// a passive data connection, keeping the control connection open from one file to the next. Every
/// failure reaches the caller as a <see cref="SampleUploadException"/> whose text holds no password.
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
            status = await client.UploadFile(localFile, remoteFile, FtpRemoteExists.NoCheck, createRemoteDir: false, FtpVerify.None,
                progress: null, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            await DropConnectionAsync().ConfigureAwait(false);
            throw Failure($"{remoteFile} was not sent to {Where}", Cause(e), e);
        }
        if (status != FtpStatus.Success)
        {
            var reply = client.LastReply;
            await DropConnectionAsync().ConfigureAwait(false);
            throw Failure($"{remoteFile} was not taken by {Where}",
                reply.Code is { Length: > 0 } ? $"the server answered {reply.Code} {reply.Message}" : "the server did not take it");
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
            DataConnectionType = FtpDataConnectionType.AutoPassive,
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
        });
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

    /// <summary>The cause in a few words: what the server said, or what the network did.</summary>
    private static string Cause(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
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

    private string Redact(string text) => pass.Length == 0 ? text : text.Replace(pass, "***", StringComparison.Ordinal);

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

    public ISampleSession OpenSession() => new ftp(Settings.Host, Settings.User, Settings.Password, Settings.Port);
}
