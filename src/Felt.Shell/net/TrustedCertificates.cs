using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Framework;

/// <summary>
/// Server certificate checks for every HTTPS request the app makes: the system's roots, plus
/// the private certificate authorities of <see cref="AppConfig.TrustCaFile"/> (PEM). Validation
/// is never switched off: a private root only widens which chains count as trusted, and a name
/// mismatch is refused whatever the roots.
/// </summary>
public static class TrustedCertificates
{
    static readonly object Gate = new();
    static string? _loadedPath;
    static X509Certificate2Collection _roots = [];

    /// <summary>An HTTP handler whose certificate check is <see cref="Validate"/>.</summary>
    public static SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) };
        handler.SslOptions.RemoteCertificateValidationCallback = Validate;
        return handler;
    }

    /// <summary>
    /// Null when the configured CA file (if any) can be read; otherwise what is wrong with it,
    /// so that a caller can fail with a clear message before it sends anything.
    /// </summary>
    public static string? Problem()
    {
        try
        {
            _ = Roots();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            return "the trusted CA file \"" + AppConfig.TrustCaFile + "\" cannot be used: " + e.Message;
        }
    }

    /// <summary>The private roots, read again whenever the configured path changes.</summary>
    static X509Certificate2Collection Roots()
    {
        var path = AppConfig.TrustCaFile;
        lock (Gate)
        {
            if (path == _loadedPath)
                return _roots;
            var roots = new X509Certificate2Collection();
            if (path.Length > 0)
            {
                roots.ImportFromPemFile(path);
                if (roots.Count == 0)
                    throw new CryptographicException("it holds no PEM certificate");
            }
            _roots = roots;
            _loadedPath = path;
            return roots;
        }
    }

    /// <summary>
    /// Accepts what the system trusts; otherwise, when the only fault is an untrusted chain,
    /// builds the chain again against the private roots. A missing certificate or a name that
    /// does not match is always refused.
    /// </summary>
    public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        var host = sender is SslStream { TargetHostName.Length: > 0 } stream ? stream.TargetHostName : "the server";
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
            return Refuse(host, errors.ToString());
        X509Certificate2Collection roots;
        try
        {
            roots = Roots();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            return Refuse(host, e.Message);
        }
        if (roots.Count == 0)
            return Refuse(host, ChainStatus(chain) + " (no private CA is configured)");
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        // A private test CA publishes no revocation list.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        var copy = certificate as X509Certificate2 is null ? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()) : null;
        try
        {
            return custom.Build(copy ?? (X509Certificate2)certificate) || Refuse(host, ChainStatus(custom) + " (also against the private CA)");
        }
        finally
        {
            copy?.Dispose();
        }
    }

    static bool Refuse(string host, string reason)
    {
        Extension.XDebug.LogError("TrustedCertificates: refused the certificate of " + host + ": " + reason);
        return false;
    }

    static string ChainStatus(X509Chain? chain)
    {
        if (chain is null || chain.ChainStatus.Length == 0)
            return "untrusted chain";
        return string.Join(", ", chain.ChainStatus.Select(s => s.Status.ToString()).Distinct());
    }
}
