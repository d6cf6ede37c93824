/*
 * Starts a second service process over HTTPS on the fixture's database, beside the fixture's own
 * plain HTTP one. The test writes a throwaway self-signed certificate to a PFX file, passes path
 * and password to the process, then makes one call over TLS and one in plain HTTP to the same
 * port. The captured output is searched last, so it covers startup and both calls.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Huewheel.Server.Tests;

/// <summary>TLS comes from Kestrel's own endpoint settings; the certificate's password is a secret like the others.</summary>
public sealed class TlsTests(ServiceFixture fx) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task TheServiceSpeaksHttpsWithTheCertificateItIsGivenAndNeverLogsItsPassword()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        string password = ServiceProcess.NewKey();
        string pfx = Path.Combine(fx.Cluster.Dir, "service.pfx");
        await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, password));

        // The constructor returns only after the health call has succeeded over HTTPS, so a PFX
        // that fails to load throws here.
        using var tls = new ServiceProcess(fx.Cluster.ConnectionString, fx.SigningKey, fx.TestProviderKey, certificate: (pfx, password, cert));
        Assert.StartsWith("https://", tls.Url);
        using var http = tls.NewClient();
        var r = await http.PostAsync("/v1/auth/anonymous", new StringContent("{\"deviceSecret\":\"" + ServiceProcess.NewKey() + "\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Plain HTTP on the TLS port gets no answer of the service.
        using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var plainAnswer = await Record.ExceptionAsync(async () =>
        {
            using var res = await plain.GetAsync("http://127.0.0.1:" + tls.Port + "/v1/health");
            Assert.NotEqual(HttpStatusCode.OK, res.StatusCode);
        });
        // Null means a response other than 200 came back. A 200 fails too, since the recorded
        // assertion exception is no HttpRequestException, and so does a timeout, which surfaces as
        // TaskCanceledException.
        Assert.True(plainAnswer is null or HttpRequestException, plainAnswer?.ToString());
        Assert.DoesNotContain(password, tls.Output);
    }
}
