using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using FubarDev.FtpServer;
using FubarDev.FtpServer.AccountManagement;
using FubarDev.FtpServer.BackgroundTransfer;
using FubarDev.FtpServer.FileSystem;
using FubarDev.FtpServer.FileSystem.DotNet;
using Microsoft.Extensions.DependencyInjection;

namespace Chalkrun.Game.Tests.Support;

/// <summary>
/// A real FTP server (FubarDev's, in this process) on 127.0.0.1, storing what it is sent in a folder of
/// its own. Clients reach it through a front door on a port of its own that the test can close (the
/// server is down), open again (the server is back) or slam shut in the middle of a file (a dropped
/// connection). One user name and password log in; anything else is refused. With a certificate it offers
/// AUTH TLS (explicit TLS, control and data). The front door keeps what clients sent (<see cref="ClientSent"/>),
/// and can answer EPSV itself with a refusal or change the server's refusal of a log-in, as a firewall or a
/// hostile server would.
/// </summary>
public sealed class LoopbackFtpServer : IDisposable
{
    public const string User = "sampler";

    private readonly ServiceProvider _services;
    private readonly IFtpServerHost _host;
    private readonly FrontDoor _door;
    private readonly Shared _shared;

    public LoopbackFtpServer(string password = "chalk-Pw-7431", bool up = true, X509Certificate2? tls = null)
    {
        Password = password;
        Root = Directory.CreateTempSubdirectory("chalkrun-ftp-").FullName;
        _shared = new Shared { Root = Root, Password = password };
        var services = new ServiceCollection();
        services.AddFtpServer(b => b.UseDotNetFileSystem());
        services.AddSingleton(_shared);
        services.AddSingleton<IMembershipProvider, Members>();
        // After the built-in one, so this one is taken: every upload passes through it.
        services.AddSingleton<IFileSystemClassFactory, WatchedFileSystems>();
        services.Configure<FtpServerOptions>(o =>
        {
            o.ServerAddress = "127.0.0.1";
            o.Port = 0;
        });
        if (tls is not null) services.Configure<AuthTlsOptions>(o => o.ServerCertificate = tls);
        _services = services.BuildServiceProvider();
        _host = _services.GetRequiredService<IFtpServerHost>();
        _host.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        var server = _services.GetRequiredService<IFtpServer>();
        // The listener binds on a worker of the server's: its port is known once it is ready.
        var ready = System.Diagnostics.Stopwatch.StartNew();
        while (!server.Ready && ready.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        ServerPort = server.Port;
        _door = new FrontDoor(server.Port);
        _shared.Door = _door;
        if (up) Up();
    }

    public string Password { get; }
    public int ServerPort { get; }

    /// <summary>The folder the server stores into.</summary>
    public string Root { get; }

    /// <summary>The port clients connect to.</summary>
    public int Port => _door.Port;

    /// <summary>"127.0.0.1:port", as the sample server's host setting.</summary>
    public string HostSetting => "127.0.0.1:" + Port;

    /// <summary>Times each file was received whole, by name.</summary>
    public IReadOnlyDictionary<string, int> Received => _shared.Received;

    /// <summary>The files the server holds, by name.</summary>
    public Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(Root).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);

    /// <summary>Connections are taken again.</summary>
    public void Up() => _door.Open();

    /// <summary>Nothing answers on the port: connections are refused, and those open are cut.</summary>
    public void Down() => _door.Close();

    /// <summary>The next upload of a file whose name ends with <paramref name="suffix"/> is cut after
    /// <paramref name="bytes"/> bytes: its data connection and every client's connection are dropped.</summary>
    public void DropNextUpload(string suffix, int bytes)
    {
        _shared.DropSuffix = suffix;
        _shared.DropAfter = bytes;
    }

    /// <summary>Whether an armed drop has happened.</summary>
    public bool Dropped => _shared.DropFired;

    /// <summary>Everything clients sent on control connections, as it went over the wire.</summary>
    public string ClientSent => _door.ClientSent;

    /// <summary>EPSV is answered "502" by the front door, as by a server (or firewall) that does not do it.</summary>
    public bool RefuseEpsv { get => _door.RefuseEpsv; set => _door.RefuseEpsv = value; }

    /// <summary>The server's refusal of a log-in (530) goes to the client as this text instead.</summary>
    public string? LoginRefusal { get => _door.LoginRefusal; set => _door.LoginRefusal = value; }

    /// <summary>A self-signed certificate for 127.0.0.1, with its private key, for a server that offers TLS.</summary>
    public static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Through PFX bytes: SslStream needs a key it can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>The certificate's SHA-256 in hex, as the sample server's trusted-certificate setting takes it.</summary>
    public static string Fingerprint(X509Certificate2 certificate) => Convert.ToHexString(SHA256.HashData(certificate.RawData));

    public void Dispose()
    {
        _door.Close();
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            try { _host.StopAsync(stopping.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { }
        }
        _services.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }

    private sealed class Shared
    {
        public string Root = "";
        public string Password = "";
        public FrontDoor? Door;
        public readonly ConcurrentDictionary<string, int> Received = new();
        public volatile string? DropSuffix;
        public int DropAfter;
        public volatile bool DropFired;
    }

    private sealed class Members(Shared shared) : IMembershipProvider
    {
        public Task<MemberValidationResult> ValidateUserAsync(string username, string password) =>
            Task.FromResult(username == User && password == shared.Password
                ? new MemberValidationResult(MemberValidationStatus.AuthenticatedUser,
                    new ClaimsPrincipal(new ClaimsIdentity([new Claim(ClaimTypes.Name, username)], "ftp")))
                : new MemberValidationResult(MemberValidationStatus.InvalidLogin));
    }

    private sealed class WatchedFileSystems(Shared shared) : IFileSystemClassFactory
    {
        public Task<IUnixFileSystem> Create(IAccountInformation accountInformation) =>
            Task.FromResult<IUnixFileSystem>(new WatchedFileSystem(new DotNetFileSystem(shared.Root, false), shared));
    }

    /// <summary>The server's own file system, with every upload counted and, when armed, cut.</summary>
    private sealed class WatchedFileSystem(DotNetFileSystem inner, Shared shared) : IUnixFileSystem
    {
        public bool SupportsAppend => inner.SupportsAppend;
        public bool SupportsNonEmptyDirectoryDelete => inner.SupportsNonEmptyDirectoryDelete;
        public StringComparer FileSystemEntryComparer => inner.FileSystemEntryComparer;
        public IUnixDirectoryEntry Root => inner.Root;

        public Task<IReadOnlyList<IUnixFileSystemEntry>> GetEntriesAsync(IUnixDirectoryEntry d, CancellationToken t) => inner.GetEntriesAsync(d, t);
        public Task<IUnixFileSystemEntry?> GetEntryByNameAsync(IUnixDirectoryEntry d, string n, CancellationToken t) => inner.GetEntryByNameAsync(d, n, t)!;

        public Task<IUnixFileSystemEntry> MoveAsync(IUnixDirectoryEntry p, IUnixFileSystemEntry s, IUnixDirectoryEntry tp, string n, CancellationToken t) =>
            inner.MoveAsync(p, s, tp, n, t);

        public Task UnlinkAsync(IUnixFileSystemEntry e, CancellationToken t) => inner.UnlinkAsync(e, t);
        public Task<IUnixDirectoryEntry> CreateDirectoryAsync(IUnixDirectoryEntry d, string n, CancellationToken t) => inner.CreateDirectoryAsync(d, n, t);
        public Task<Stream> OpenReadAsync(IUnixFileEntry e, long s, CancellationToken t) => inner.OpenReadAsync(e, s, t);

        public Task<IBackgroundTransfer?> AppendAsync(IUnixFileEntry e, long? s, Stream d, CancellationToken t) =>
            inner.AppendAsync(e, s, Watch(e.Name, d), t);

        public Task<IBackgroundTransfer?> CreateAsync(IUnixDirectoryEntry d, string n, Stream data, CancellationToken t) =>
            inner.CreateAsync(d, n, Watch(n, data), t);

        public Task<IBackgroundTransfer?> ReplaceAsync(IUnixFileEntry e, Stream data, CancellationToken t) =>
            inner.ReplaceAsync(e, Watch(e.Name, data), t);

        public Task<IUnixFileSystemEntry> SetMacTimeAsync(IUnixFileSystemEntry e, DateTimeOffset? m, DateTimeOffset? a, DateTimeOffset? c, CancellationToken t) =>
            inner.SetMacTimeAsync(e, m, a, c, t);

        private Stream Watch(string name, Stream data)
        {
            var cutAfter = -1;
            if (shared.DropSuffix is { } suffix && name.EndsWith(suffix, StringComparison.Ordinal))
            {
                shared.DropSuffix = null;
                cutAfter = shared.DropAfter;
            }
            return new WatchedUpload(data, name, cutAfter, shared);
        }
    }

    /// <summary>An upload's data as the server reads it: counted when it ends whole, or cut.</summary>
    private sealed class WatchedUpload(Stream inner, string name, int cutAfter, Shared shared) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel = default)
        {
            if (cutAfter >= 0 && _read >= cutAfter)
            {
                shared.DropFired = true;
                inner.Dispose();
                shared.Door?.DropConnections();
                throw new IOException("connection dropped in the middle of " + name);
            }
            var n = await inner.ReadAsync(buffer, offset, cutAfter >= 0 ? (int)Math.Min(count, cutAfter - _read) : count, cancel);
            if (n == 0) shared.Received.AddOrUpdate(name, 1, (_, c) => c + 1);
            _read += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>The port clients use: relays each control connection to the server, and can refuse or cut them.</summary>
    private sealed class FrontDoor
    {
        private readonly int _serverPort;
        private readonly object _lock = new();
        private readonly List<Socket> _open = [];
        private TcpListener? _listener;
        private readonly StringBuilder _clientSent = new();

        public volatile bool RefuseEpsv;
        public volatile string? LoginRefusal;

        public string ClientSent
        {
            get { lock (_clientSent) return _clientSent.ToString(); }
        }

        public FrontDoor(int serverPort)
        {
            _serverPort = serverPort;
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }

        public int Port { get; }

        public void Open()
        {
            lock (_lock)
            {
                if (_listener is not null) return;
                var listener = new TcpListener(IPAddress.Loopback, Port);
                listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                listener.Start();
                _listener = listener;
                // On the thread pool: a test's own synchronisation context must not hold the relay up.
                _ = Task.Run(() => AcceptAsync(listener));
            }
        }

        public void Close()
        {
            lock (_lock)
            {
                _listener?.Stop();
                _listener = null;
            }
            DropConnections();
        }

        /// <summary>Every relayed connection is reset, both sides.</summary>
        public void DropConnections()
        {
            List<Socket> open;
            lock (_lock)
            {
                open = [.. _open];
                _open.Clear();
            }
            foreach (var s in open)
            {
                try
                {
                    s.LingerState = new LingerOption(true, 0);
                    s.Close();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
        }

        private async Task AcceptAsync(TcpListener listener)
        {
            while (true)
            {
                Socket client;
                try
                {
                    client = await listener.AcceptSocketAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await server.ConnectAsync(IPAddress.Loopback, _serverPort);
                }
                catch (SocketException)
                {
                    client.Close();
                    continue;
                }
                lock (_lock)
                {
                    _open.Add(client);
                    _open.Add(server);
                }
                _ = Task.Run(() => PumpAsync(client, server, fromClient: true));
                _ = Task.Run(() => PumpAsync(server, client, fromClient: false));
            }
        }

        private async Task PumpAsync(Socket from, Socket to, bool fromClient)
        {
            var buffer = new byte[8192];
            try
            {
                while (true)
                {
                    var n = await from.ReceiveAsync(buffer, SocketFlags.None);
                    if (n == 0) break;
                    // A client sends one command and waits for its answer, so a command comes whole in one read.
                    var text = Encoding.Latin1.GetString(buffer, 0, n);
                    if (fromClient)
                    {
                        lock (_clientSent) _clientSent.Append(text);
                        if (RefuseEpsv && text.StartsWith("EPSV", StringComparison.OrdinalIgnoreCase))
                        {
                            await from.SendAsync(Encoding.ASCII.GetBytes("502 EPSV is not allowed here\r\n"), SocketFlags.None);
                            continue;
                        }
                    }
                    else if (LoginRefusal is { } refusal && text.StartsWith("530", StringComparison.Ordinal))
                    {
                        await to.SendAsync(Encoding.Latin1.GetBytes(refusal + "\r\n"), SocketFlags.None);
                        continue;
                    }
                    await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
                }
                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // One side went away; the other follows.
                try { to.Close(); }
                catch (ObjectDisposedException) { }
            }
        }
    }
}
