using System.Security.Cryptography;
using System.Text;
using Extension;

namespace Framework;

/// <summary>
/// The cryptographic primitives of the protocol: AES-CBC with PKCS#7 over UTF-8 text, RSA with
/// PKCS#1 v1.5 under a public key given as Base64 DER, and a one-way digest of text.
/// Every call makes and releases its own cipher, so calls may run on any thread.
/// </summary>
public static class Encryption
{
    /// <summary>Base64 of the AES cipher bytes of <paramref name="strText"/>; the key's byte count picks AES-128, -192 or -256.</summary>
    public static string AESEncrypt(string strText, string strKey, string strVec)
    {
        ArgumentNullException.ThrowIfNull(strText);
        var key = Encoding.UTF8.GetBytes(strKey ?? throw new ArgumentNullException(nameof(strKey)));
        var iv = Encoding.UTF8.GetBytes(strVec ?? throw new ArgumentNullException(nameof(strVec)));
        try
        {
            RequireKey(key, iv);
            using var aes = Aes.Create();
            aes.Key = key;
            var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(strText), iv, PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(iv);
        }
    }

    /// <summary>The trimmed plain text of a Base64 cipher text, or null (and one error line) when it does not decipher.</summary>
    public static string? AESDecrypt(string strText, string strKey, string strIV)
    {
        ArgumentNullException.ThrowIfNull(strText);
        var cipher = Convert.FromBase64String(strText);
        var key = Encoding.UTF8.GetBytes(strKey ?? throw new ArgumentNullException(nameof(strKey)));
        var iv = Encoding.UTF8.GetBytes(strIV ?? throw new ArgumentNullException(nameof(strIV)));
        try
        {
            return AESDecrypt(cipher, key, iv);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(iv);
        }
    }

    /// <summary>The trimmed plain text of <paramref name="bytes"/>, or null (and one error line) when it does not decipher.</summary>
    public static string? AESDecrypt(byte[] bytes, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            RequireKey(key, iv);
            using var aes = Aes.Create();
            aes.Key = key;
            var plain = aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7);
            try
            {
                return Encoding.UTF8.GetString(plain).Trim();
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
            }
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            XDebug.LogError("AES Decrypt Error:" + Encoding.UTF8.GetString(bytes) + ", Exception:" + e);
            return null;
        }
    }

    /// <summary>Cuts the modulus and exponent out of a Base64 SubjectPublicKeyInfo at the fixed positions of 1024- and 2048-bit keys.</summary>
    public static RSAParameters ConvertFromPemPublicKey(string pemFileConent)
    {
        ArgumentNullException.ThrowIfNull(pemFileConent);
        var keyData = Convert.FromBase64String(pemFileConent);
        if (keyData.Length != 162 && keyData.Length != 294)
            XDebug.LogError("keyData Size Error:" + keyData.Length);
        var (modulusAt, modulusLength, exponentAt) = keyData.Length == 162 ? (29, 128, 159) : (33, 256, 291);
        if (keyData.Length < exponentAt + 3)
            throw new CryptographicException("RSA public key of " + keyData.Length + " bytes is too short: a " + (modulusLength * 8) + "-bit key needs " + (exponentAt + 3) + ".");
        return new RSAParameters
        {
            Modulus = keyData.AsSpan(modulusAt, modulusLength).ToArray(),
            Exponent = keyData.AsSpan(exponentAt, 3).ToArray(),
        };
    }

    /// <summary>Base64 of the RSA (PKCS#1 v1.5) cipher bytes of the UTF-8 text <paramref name="content"/>.</summary>
    public static string RSAEncrypt(string content, string publicKey)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var rsa = RSA.Create();
        rsa.ImportParameters(ConvertFromPemPublicKey(publicKey));
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>MD5 (lowercase hex) of the uppercase-hex SHA-256 of the text: 32 digits, not reversible.</summary>
    public static string EncryptString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var sha = SHA256.HashData(Encoding.UTF8.GetBytes(str));
        return XUtils.MD5(Convert.ToHexString(sha));
    }

    static void RequireKey(byte[] key, byte[] iv)
    {
        if (key.Length is not (16 or 24 or 32))
            throw new CryptographicException("AES key of " + key.Length + " bytes: it must be 16, 24 or 32.");
        if (iv.Length != 16)
            throw new CryptographicException("AES IV of " + iv.Length + " bytes: it must be 16.");
    }
}
