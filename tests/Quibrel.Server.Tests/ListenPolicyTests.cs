/*
 * Checks which listen addresses the server accepts and that it can serve over TLS. The first tests
 * call ListenPolicy directly: ConfiguredUrls gathers addresses from the configuration, and
 * PlainHttpOffLoopback picks the offending ones out of that list. The later tests go through
 * QuibrelServer.CreateAsync with command-line options, where the same rule decides whether startup
 * goes on. They use a data directory with a random name, so what is found there afterwards came
 * from that one run.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace Quibrel.Server.Tests;

/// <summary>Plain HTTP only on loopback; HTTPS everywhere else.</summary>
public sealed class ListenPolicyTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://127.8.9.10:80", false)]
    [InlineData("http://localhost:5080", false)]
    [InlineData("http://[::1]:5080", false)]
    [InlineData("http://[::1]:5080/base", false)]
    [InlineData("http://0.0.0.0:5080", true)]
    [InlineData("http://*:80", true)]
    [InlineData("http://+:80", true)]
    [InlineData("http://[::]:80", true)]
    [InlineData("http://192.168.1.5:80", true)]
    [InlineData("http://quibrel.example.com:80", true)]
    [InlineData("https://0.0.0.0:443", false)]
    [InlineData("https://*:443", false)]
    public void Plain_http_is_flagged_off_loopback_only(string url, bool flagged) =>
        Assert.Equal(flagged, ListenPolicy.PlainHttpOffLoopback([url]).Count == 1);

    [Fact]
    public void Addresses_come_from_urls_ports_and_kestrel_endpoints()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:5080; https://*:5443",
            ["http_ports"] = "8080",
            ["Kestrel:Endpoints:Public:Url"] = "http://10.0.0.1:80",
        }).Build();
        var urls = ListenPolicy.ConfiguredUrls(config);
        Assert.Equal(["http://127.0.0.1:5080", "https://*:5443", "http://*:8080", "http://10.0.0.1:80"], urls);
        Assert.Equal(["http://*:8080", "http://10.0.0.1:80"], ListenPolicy.PlainHttpOffLoopback(urls));
    }

    [Theory]
    [InlineData("--urls", "http://0.0.0.0:0")]
    [InlineData("--http_ports", "0")]
    public async Task The_server_will_not_start_on_plain_http_beyond_loopback(string option, string value)
    {
        // The path is only composed here, so finding the directory later would mean that
        // CreateAsync had made it.
        var dataDir = Path.Combine(Path.GetTempPath(), "quibrel-server-tests", Guid.NewGuid().ToString("N"));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => QuibrelServer.CreateAsync([option, value, "--data-dir", dataDir]));
        Assert.Contains("https://", e.Message);
        Assert.False(Directory.Exists(dataDir), "nothing is created before the refusal");
    }

    [Fact]
    public async Task Behind_a_tls_proxy_plain_http_can_be_allowed_explicitly()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quibrel-server-tests", Guid.NewGuid().ToString("N"));
        await using var app = await QuibrelServer.CreateAsync(["--urls", "http://0.0.0.0:0", "--data-dir", dataDir, "--Server:AllowPlainHttp=true"]);
        // CreateAsync alone sets up the database; the app is not started in this test.
        Assert.True(File.Exists(Path.Combine(dataDir, "quibrel.db")));
    }

    [Fact]
    public async Task With_a_configured_certificate_it_serves_https()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quibrel-server-tests", Guid.NewGuid().ToString("N"));
        // The certificate file has to be in place before the server is created, so the test makes
        // the directory itself.
        Directory.CreateDirectory(dataDir);
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects by IP address, so the address goes in as a subject alternative name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Combine(dataDir, "server.pfx");
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pfx-pass"));

        await using var app = await QuibrelServer.CreateAsync(["--urls", "https://127.0.0.1:0", "--data-dir", dataDir,
            $"--Kestrel:Certificates:Default:Path={pfx}", "--Kestrel:Certificates:Default:Password=pfx-pass"]);
        await app.StartAsync();
        // Port 0 lets the system choose a free port, and the real one can be read from Urls only
        // after StartAsync.
        var url = Assert.Single(app.Urls);
        Assert.StartsWith("https://", url);

        // A self-signed certificate fails the normal chain check. Comparing thumbprints accepts it
        // and also proves that the server presents the configured certificate and not some other
        // one.
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
        };
        using var client = new HttpClient(handler) { BaseAddress = new Uri(url) };
        Assert.Equal("50000/2500", await client.GetStringAsync("/settings/CheckUnlockAndRewaded.php"));
        await app.StopAsync();
    }
}
