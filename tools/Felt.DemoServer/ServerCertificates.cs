using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Felt.DemoServer;

/// <summary>
/// The sample server's own certificate authority and the HTTPS certificate it signs for
/// 127.0.0.1, ::1 and localhost: made on first run in the data folder and loaded from there
/// afterwards. Clients trust the authority by its PEM file (felt --trust-ca), never by turning
/// certificate checks off.
/// </summary>
public sealed class ServerCertificates
{
    const string CaName = "ca.pem";
    const string CaKeyName = "ca.key";
    const string ServerName = "server.pem";
    const string ServerKeyName = "server.key";

    ServerCertificates(string caFile, string serverFile, X509Certificate2 server)
    {
        CaFile = caFile;
        ServerFile = serverFile;
        Server = server;
    }

    /// <summary>The authority's certificate (PEM): what clients trust.</summary>
    public string CaFile { get; }

    /// <summary>The server certificate (PEM) the HTTPS endpoint presents.</summary>
    public string ServerFile { get; }

    /// <summary>The server certificate with its private key.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>True when this call made the files (the first run).</summary>
    public bool Created { get; private init; }

    /// <summary>Loads the certificates from <paramref name="folder"/>, making them first when they are not there.</summary>
    public static ServerCertificates LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        var caFile = Path.Combine(folder, CaName);
        var serverFile = Path.Combine(folder, ServerName);
        var serverKey = Path.Combine(folder, ServerKeyName);
        var created = false;
        if (!File.Exists(caFile) || !File.Exists(serverFile) || !File.Exists(serverKey))
        {
            Create(folder);
            created = true;
        }
        var server = X509Certificate2.CreateFromPemFile(serverFile, serverKey);
        return new ServerCertificates(caFile, serverFile, server) { Created = created };
    }

    static void Create(string folder)
    {
        var now = DateTimeOffset.UtcNow.AddDays(-1);
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=Felt sample server CA, O=Felt", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var caSki = new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false);
        caRequest.CertificateExtensions.Add(caSki);
        using var ca = caRequest.CreateSelfSigned(now, now.AddYears(10));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost, O=Felt", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromSubjectKeyIdentifier(caSki));
        using var server = request.Create(ca, now, now.AddYears(2), RandomNumberGenerator.GetBytes(16));

        WritePem(Path.Combine(folder, CaKeyName), caKey.ExportPkcs8PrivateKeyPem(), secret: true);
        WritePem(Path.Combine(folder, ServerKeyName), serverKey.ExportPkcs8PrivateKeyPem(), secret: true);
        WritePem(Path.Combine(folder, ServerName), server.ExportCertificatePem() + "\n" + ca.ExportCertificatePem(), secret: false);
        // Last: its presence marks the set as complete.
        WritePem(Path.Combine(folder, CaName), ca.ExportCertificatePem(), secret: false);
    }

    static void WritePem(string path, string text, bool secret)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text + "\n");
        if (secret && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temporary, path, overwrite: true);
    }
}
