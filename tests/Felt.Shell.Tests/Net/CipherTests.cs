/*
 * Checks the text ciphers and digests against the runtime's own cryptography, so that their output
 * stays compatible byte for byte. AES results are compared with Aes in CBC mode with PKCS7
 * padding, RSA results are opened with the matching private key, and digests are recomputed from
 * SHA256 and MD5. Failures differ by direction: encrypting with a bad key or IV raises, while
 * decrypting logs a line and returns null. LogCapture has to be opened before the call whose log
 * line is checked.
 */
using System.Security.Cryptography;
using System.Text;
using Extension;
using Framework;

namespace Felt.Shell.Tests.Net;

public class CipherTests
{
    [Fact]
    public void SimpleEncode_of_the_empty_text_is_one_padding_block()
    {
        var text = XNetwork.SimpleEncode("");
        // PKCS7 pads empty input to one full block of 16 bytes, and Base64 turns 16 bytes into 24
        // characters.
        Assert.Equal(24, text.Length);
        Assert.Equal("", XNetwork.SimpleDecode(text));
    }

    [Fact]
    public void Decrypted_text_is_trimmed()
    {
        // The round trip loses white space at both ends, so a text that depends on it does not
        // survive.
        Assert.Equal("key value", XNetwork.SimpleDecode(XNetwork.SimpleEncode(" key value\n")));
    }

    [Fact]
    public void Matches_the_runtime_AES_CBC_PKCS7_with_key_and_IV_used_unchanged()
    {
        // The characters are taken as UTF-8 bytes with no hashing or padding: 32 characters make a
        // 256-bit key and 16 make the IV.
        const string key = "0123456789abcdef0123456789abcdef";
        const string iv = "fedcba9876543210";
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var expected = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes("hello"), Encoding.UTF8.GetBytes(iv)));
        Assert.Equal(expected, Encryption.AESEncrypt("hello", key, iv));
        Assert.Equal("hello", Encryption.AESDecrypt(expected, key, iv));
    }

    [Theory]
    [InlineData("0123456789abcdef", 128)]
    [InlineData("0123456789abcdef01234567", 192)]
    [InlineData("0123456789abcdef0123456789abcdef", 256)]
    public void The_key_length_picks_the_AES_size(string key, int bits)
    {
        const string iv = "fedcba9876543210";
        var cipher = Encryption.AESEncrypt("same IV", key, iv);
        Assert.Equal("same IV", Encryption.AESDecrypt(cipher, key, iv));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        // Setting Key also sets KeySize, so 16, 24 and 32 characters give 128, 192 and 256 bits.
        Assert.Equal(bits, aes.KeySize);
        Assert.Equal(Convert.ToBase64String(aes.EncryptCbc("same IV"u8, Encoding.UTF8.GetBytes(iv))), cipher);
    }

    [Theory]
    [InlineData("short", "fedcba9876543210")]
    [InlineData("0123456789abcdef", "short iv")]
    public void Encrypting_with_a_key_or_IV_of_a_wrong_length_raises(string key, string iv)
    {
        Assert.Throws<CryptographicException>(() => Encryption.AESEncrypt("x", key, iv));
    }

    /// <summary>
    /// Covers separate ways to fail: 20 bytes are not a multiple of the 16-byte block, a wrong key
    /// spoils the padding, 15 bytes are no AES key size, and the IV must be 16 bytes.
    /// </summary>
    public static TheoryData<string, byte[], byte[], byte[]> Undecipherable => new()
    {
        { "20 bytes", new byte[20], Encoding.UTF8.GetBytes(ConstMap.SecretKey), Encoding.UTF8.GetBytes(ConstMap.SecretKey) },
        { "wrong key", Convert.FromBase64String(XNetwork.SimpleEncode("secret")), "0123456789abcdef"u8.ToArray(), Encoding.UTF8.GetBytes(ConstMap.SecretKey) },
        { "key of 15", new byte[16], new byte[15], new byte[16] },
        { "IV of 8", new byte[16], new byte[16], new byte[8] },
    };

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void Decrypt_failures_log_one_line_without_the_key_and_give_no_text(string name, byte[] cipher, byte[] key, byte[] iv)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        using var log = new LogCapture(thisThreadOnly: true);
        Assert.Null(Encryption.AESDecrypt(cipher, key, iv));
        var line = Assert.Single(log.StartingWith("AES Decrypt Error:"));
        Assert.Contains(", Exception:", line, StringComparison.Ordinal);
        Assert.DoesNotContain(ConstMap.SecretKey, line, StringComparison.Ordinal);
    }

    [Fact]
    public void SimpleDecode_of_20_bytes_logs_and_gives_no_text_and_of_bad_Base64_raises()
    {
        using var log = new LogCapture(thisThreadOnly: true);
        Assert.Null(XNetwork.SimpleDecode(Convert.ToBase64String(new byte[20])));
        Assert.Single(log.StartingWith("AES Decrypt Error:"));
        // Malformed Base64 and null raise before any decryption, unlike well-formed Base64 of
        // undecipherable bytes, which gives null.
        Assert.Throws<FormatException>(() => XNetwork.SimpleDecode("%%%"));
        Assert.Throws<ArgumentNullException>(() => XNetwork.SimpleDecode(null!));
    }

    /// <summary>
    /// The lengths follow from the key size: a 1024-bit key gives 128 cipher bytes, or 172 Base64
    /// characters, and a 2048-bit key gives 256 bytes, or 344 characters.
    /// </summary>
    [Theory]
    [InlineData(1024, 162, 172)]
    [InlineData(2048, 294, 344)]
    public void RSAEncrypt_reads_the_key_at_fixed_positions_and_the_private_key_opens_it(int bits, int derLength, int cipherLength)
    {
        using var rsa = RSA.Create(bits);
        var publicKey = rsa.ExportSubjectPublicKeyInfo();
        // Guards the assumption behind reading at fixed positions: if the runtime exported a key
        // of another length, the modulus and exponent would sit elsewhere.
        Assert.Equal(derLength, publicKey.Length);

        var parameters = Encryption.ConvertFromPemPublicKey(Convert.ToBase64String(publicKey));
        var real = rsa.ExportParameters(false);
        Assert.Equal(real.Modulus, parameters.Modulus);
        Assert.Equal(real.Exponent, parameters.Exponent);
        Assert.Null(parameters.D);

        var cipher = Encryption.RSAEncrypt("hello rsa", Convert.ToBase64String(publicKey));
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal("hello rsa", Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(cipher), RSAEncryptionPadding.Pkcs1)));

        // PKCS1 padding takes at least 11 bytes, so 1024 bits leave room for 117; this text has
        // 118, one too many.
        var tooLong = new string('x', (bits / 8) - 10);
        Assert.ThrowsAny<CryptographicException>(() => Encryption.RSAEncrypt(tooLong, Convert.ToBase64String(publicKey)));
    }

    [Fact]
    public void A_public_key_of_270_bytes_logs_its_size_and_fails()
    {
        using var log = new LogCapture(thisThreadOnly: true);
        // 270 bytes match neither of the accepted sizes, 162 and 294, so the size is logged before
        // the call fails.
        Assert.Throws<CryptographicException>(() => Encryption.RSAEncrypt("x", Convert.ToBase64String(new byte[270])));
        Assert.Equal(["keyData Size Error:270"], log.StartingWith("keyData Size Error:"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("password")]
    [InlineData("世界")]
    public void EncryptString_is_md5_of_the_uppercase_hex_sha256(string text)
    {
        // The case of the inner digest matters, since MD5 runs over the hex characters and not
        // over the raw hash; lowercase here would change the result.
        var sha = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sha)));
        var digest = XNetwork.EncryptString(text);
        Assert.Equal(expected, digest);
        Assert.Matches("^[0-9a-f]{32}$", digest);
    }

    [Fact]
    public void RandomMD5_gives_32_lowercase_hex_digits_and_differs_between_calls()
    {
        var a = XUtils.RandomMD5();
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, XUtils.RandomMD5());
    }
}
