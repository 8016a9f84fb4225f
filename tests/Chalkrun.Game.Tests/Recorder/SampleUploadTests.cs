using System.Security.Cryptography.X509Certificates;
using Chalkrun.Game.Platform;
using Chalkrun.Game.Tests.Support;
using Chalkrun.Game.Tools.Recorder;

namespace Chalkrun.Game.Tests.Recorder;

/// <summary>
/// The sample upload's protection against a real FTP server on loopback: explicit TLS when the server
/// offers it (or required), a certificate that is not trusted, EPSV refused, a transfer cut in the middle,
/// and a server whose refusal echoes pieces of the password.
/// </summary>
public sealed class SampleUploadTests : IDisposable
{
    private static readonly Lazy<X509Certificate2> Certificate = new(LoopbackFtpServer.MakeCertificate);
    private readonly List<IDisposable> _owned = [];
    private readonly string _dir = Directory.CreateTempSubdirectory("chalkrun-upload-").FullName;

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private LoopbackFtpServer Server(bool tls = false)
    {
        var server = new LoopbackFtpServer(tls: tls ? Certificate.Value : null);
        _owned.Add(server);
        return server;
    }

    private string LocalFile(string name, int bytes)
    {
        var path = Path.Combine(_dir, name);
        var data = new byte[bytes];
        new Random(bytes).NextBytes(data);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>Sends one file in a session of its own; null when it went, else the failure.</summary>
    private static async Task<SampleUploadException?> Send(LoopbackFtpServer server, string local, string remote, bool requireTls = false,
        bool trust = false, Action<ftp>? inspect = null, string? password = null)
    {
        var settings = RecorderRun.SettingsFor(server, password) with
        {
            RequireTls = requireTls,
            CertificateSha256 = trust ? LoopbackFtpServer.Fingerprint(Certificate.Value) : null,
        };
        await using var session = (ftp)new FtpSampleServer(settings).OpenSession();
        try
        {
            await session.UploadAsync(remote, local, CancellationToken.None);
            inspect?.Invoke(session);
            return null;
        }
        catch (SampleUploadException e)
        {
            return e;
        }
    }

    public static TheoryData<string, bool, bool, bool, string?> TlsCases => new()
    {
        // case; the server offers TLS, TLS is required, its certificate is trusted; the failure's cause (null: sent, encrypted when offered)
        { "offered and trusted", true, false, true, null },
        { "offered, required and trusted", true, true, true, null },
        { "offered with a certificate nobody trusts", true, false, false, "certificate is not trusted" },
        { "required of a server without it", false, true, false, "offers no TLS and TLS is required" },
        { "not offered, not required", false, false, false, null },
    };

    [Theory]
    [MemberData(nameof(TlsCases))]
    public async Task TheLogInAndTheFilesGoOverTlsWhenTheServerOffersItAndNeverInClearWhenItIsRequired(string what, bool offered,
        bool required, bool trusted, string? cause)
    {
        var server = Server(tls: offered);
        var local = LocalFile("5-1.xml", 20_000);
        var encrypted = false;
        var failure = await Send(server, local, "5-1.xml", required, trusted, s => encrypted = s.IsEncrypted);

        if (cause is null)
        {
            Assert.Null(failure);
            Assert.Equal(File.ReadAllBytes(local), server.Files()["5-1.xml"]);
            Assert.Equal(offered, encrypted);
        }
        else
        {
            Assert.NotNull(failure);
            Assert.Contains(cause, failure.Message);
            Assert.Empty(server.Files());
        }
        // What went over the wire: with TLS offered (or required) no log-in in clear, ever.
        var wire = server.ClientSent;
        if (offered || required)
        {
            Assert.DoesNotContain("PASS ", wire);
            Assert.DoesNotContain(server.Password, wire);
        }
        if (offered) Assert.Contains("AUTH TLS", wire);
        Assert.True(cause is not null || server.Received["5-1.xml"] == 1, what);
    }

    [Fact]
    public async Task AServerThatRefusesEpsvIsReachedByPasv()
    {
        var server = Server();
        server.RefuseEpsv = true;
        var local = LocalFile("7-1.png", 50_000);
        Assert.Null(await Send(server, local, "7-1.png"));
        Assert.Equal(File.ReadAllBytes(local), server.Files()["7-1.png"]);
        Assert.Contains("EPSV", server.ClientSent);
        Assert.Contains("PASV", server.ClientSent);
    }

    [Fact]
    public async Task AFileCutInTheMiddleIsDeletedFromTheServer()
    {
        var server = Server();
        server.DropNextUpload(".xml", 3000);
        var local = LocalFile("2-1.xml", 40_000);
        var failure = await Send(server, local, "2-1.xml");
        Assert.NotNull(failure);
        Assert.True(server.Dropped);
        Assert.Contains("the part that arrived was deleted", failure.Message);
        Assert.DoesNotContain("2-1.xml", server.Files().Keys);
        // Sent again whole, it is there once.
        Assert.Null(await Send(server, local, "2-1.xml"));
        Assert.Equal(File.ReadAllBytes(local), server.Files()["2-1.xml"]);
    }

    [Fact]
    public async Task AServersRefusalThatEchoesPiecesOfThePasswordReachesTheTextWithoutThem()
    {
        var server = Server();
        const string password = "Blue-Key-9052";
        server.LoginRefusal = $"530 Not logged in: pass KEY-9052 is not {password}, nor blue";
        var failure = await Send(server, LocalFile("1-1.xml", 100), "1-1.xml", password: password);
        Assert.NotNull(failure);
        Assert.Contains("Not logged in: pass *** is not ***, nor ***", failure.Message);
        foreach (var text in new[] { failure.Message, failure.Cause })
        {
            Assert.DoesNotContain(password, text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("9052", text);
            Assert.DoesNotContain("KEY-", text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("blue", text, StringComparison.OrdinalIgnoreCase);
        }
    }
}
