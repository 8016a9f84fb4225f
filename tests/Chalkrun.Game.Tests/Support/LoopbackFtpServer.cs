using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Claims;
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
/// connection). One user name and password log in; anything else is refused.
/// </summary>
public sealed class LoopbackFtpServer : IDisposable
{
    public const string User = "sampler";

    private readonly ServiceProvider _services;
    private readonly IFtpServerHost _host;
    private readonly FrontDoor _door;
    private readonly Shared _shared;

    public LoopbackFtpServer(string password = "chalk-Pw-7431", bool up = true)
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
                _ = Task.Run(() => PumpAsync(client, server));
                _ = Task.Run(() => PumpAsync(server, client));
            }
        }

        private static async Task PumpAsync(Socket from, Socket to)
        {
            var buffer = new byte[8192];
            try
            {
                while (true)
                {
                    var n = await from.ReceiveAsync(buffer, SocketFlags.None);
                    if (n == 0) break;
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
