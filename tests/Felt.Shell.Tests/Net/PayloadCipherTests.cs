/*
 * Checks the payload encryption of XNetwork by undoing it with the platform's own RSA and AES
 * classes. SetPrivateKey fills three static members, EncryptData reads the public key and the IV
 * from them, and DecryptData takes its key from the answer itself. Since those members outlive a
 * test, the class runs in a collection without parallelism and each test that encrypts sets them
 * first.
 */
using System.Security.Cryptography;
using System.Text;
using Extension;
using Framework;

namespace Felt.Shell.Tests.Net;

/// <summary>The payload keys are process-wide fields; their tests run one after another.</summary>
[CollectionDefinition(nameof(PayloadKeys), DisableParallelization = true)]
public sealed class PayloadKeys;

[Collection(nameof(PayloadKeys))]
public class PayloadCipherTests
{
    const string Vec = "abcdef0123456789";

    [Fact]
    public void EncryptData_sends_a_fresh_key_under_RSA_and_the_text_under_it()
    {
        // The test keeps the private half, so it can open the first text that EncryptData returns.
        using var rsa = RSA.Create(2048);
        XNetwork.SetPrivateKey(
            XNetwork.SimpleEncode(Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo())),
            XNetwork.SimpleEncode(Vec),
            XNetwork.SimpleEncode("event-secret"));
        Assert.Equal(Vec, XNetwork.AES_Vec);
        Assert.Equal("event-secret", XNetwork.EventKey);

        var first = XNetwork.EncryptData("{\"cmd\":1}");
        var second = XNetwork.EncryptData("{\"cmd\":1}");
        Assert.Equal(2, first.Length);
        Assert.NotEqual(first[0], second[0]);
        // The IV is the same both times, so equal texts give different ciphers only when the AES
        // key differs. The first parts would differ by RSA's random padding alone.
        Assert.NotEqual(first[1], second[1]);

        var keyMessage = Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(first[0]), RSAEncryptionPadding.Pkcs1));
        // The message is the 16-character IV followed by 32 hex digits of key.
        Assert.Equal(48, keyMessage.Length);
        Assert.StartsWith(Vec, keyMessage, StringComparison.Ordinal);
        var k = keyMessage[16..];
        Assert.Matches("^[0-9a-f]{32}$", k);
        Assert.Equal("{\"cmd\":1}", Encryption.AESDecrypt(first[1], k, Vec));
    }

    [Fact]
    public void EncryptData_without_keys_raises()
    {
        XNetwork.AES_Key = null;
        XNetwork.AES_Vec = null;
        Assert.Throws<InvalidOperationException>(() => XNetwork.EncryptData("x"));
        // Valid Base64 that is no public key: its size, 100, is logged before the exception leaves
        // EncryptData.
        XNetwork.AES_Key = Convert.ToBase64String(new byte[100]);
        XNetwork.AES_Vec = Vec;
        using var log = new LogCapture(thisThreadOnly: true);
        Assert.ThrowsAny<CryptographicException>(() => XNetwork.EncryptData("x"));
        Assert.Equal(["keyData Size Error:100"], log.StartingWith("keyData Size Error:"));
    }

    [Fact]
    public void DecryptData_reads_IV_key_and_cipher_from_the_answer()
    {
        var iv = "0000111122223333"u8.ToArray();
        var key = "4444555566667777"u8.ToArray();
        using var aes = Aes.Create();
        aes.Key = key;
        // The layout is 16 bytes of IV, 16 of key, then the cipher from byte 32 on. The text is
        // exactly 16 bytes with its white space, so the last cipher block is padding only.
        var answer = iv.Concat(key).Concat(aes.EncryptCbc("  answer text \r\n"u8, iv)).ToArray();
        Assert.Equal("answer text", XNetwork.DecryptData(answer));

        using var log = new LogCapture(thisThreadOnly: true);
        // A header with no cipher behind it gives null and a log line. So does the changed last
        // byte, which spoils the padding. Below 32 bytes the header itself is incomplete, and that
        // throws.
        Assert.Null(XNetwork.DecryptData(answer[..32]));
        answer[^1] ^= 0x55;
        Assert.Null(XNetwork.DecryptData(answer));
        Assert.Equal(2, log.StartingWith("AES Decrypt Error:").Count);
        Assert.Throws<ArgumentException>(() => XNetwork.DecryptData(new byte[31]));
    }

    [Fact]
    public void SetPrivateKey_stores_null_for_a_text_that_does_not_decipher_and_stops_at_bad_Base64()
    {
        using var log = new LogCapture(thisThreadOnly: true);
        // 20 bytes are Base64 but no whole number of 16-byte AES blocks, so the middle value
        // becomes null while the other two are stored.
        XNetwork.SetPrivateKey(XNetwork.SimpleEncode("pk"), Convert.ToBase64String(new byte[20]), XNetwork.SimpleEncode("ek"));
        Assert.Equal("pk", XNetwork.AES_Key);
        Assert.Null(XNetwork.AES_Vec);
        Assert.Equal("ek", XNetwork.EventKey);
        Assert.Single(log.StartingWith("AES Decrypt Error:"));

        Assert.Throws<FormatException>(() => XNetwork.SetPrivateKey(XNetwork.SimpleEncode("pk2"), "***", XNetwork.SimpleEncode("ek2")));
        // The values are stored one after another: the first is already new when the second
        // throws, and the third keeps its old value.
        Assert.Equal("pk2", XNetwork.AES_Key);
        Assert.Equal("ek", XNetwork.EventKey);
    }
}
