using System.Security.Cryptography;
using Felt.Lua;
using Framework;

namespace Extension;

/// <summary>
/// The scripts' side of the network: the configuration-string cipher, the packet scrambler,
/// the hybrid HTTP payload cipher and its keys, and HTTP requests.
/// </summary>
[LuaClass("Extension")]
public static partial class XNetwork
{
    /// <summary>The server's RSA public key as Base64 DER (despite the name, not an AES key).</summary>
    public static string? AES_Key { get; set; }

    /// <summary>The 16-character IV of the payload cipher and the first part of the key message.</summary>
    public static string? AES_Vec { get; set; }

    /// <summary>The secret prefix of the event-report signature.</summary>
    public static string? EventKey { get; set; }

    /// <summary>AES-128 with the build key as key and IV, Base64 outside.</summary>
    public static string SimpleEncode(string str) => Encryption.AESEncrypt(str, ConstMap.SecretKey, ConstMap.SecretKey);

    /// <summary>The plain text of <see cref="SimpleEncode"/>'s output, or null when it does not decipher.</summary>
    public static string? SimpleDecode(string str) => Encryption.AESDecrypt(str, ConstMap.SecretKey, ConstMap.SecretKey);

    /// <summary>
    /// Installs the two byte maps, each handed over as its enciphered Base64 text. A failure on
    /// the first text leaves both tables as they were; one on the second replaces only the send table.
    /// </summary>
    public static void SetByteMap(string sendMap, string recvMap)
    {
        ByteMap.SendByteMap = DecodeMap(sendMap, "send");
        ByteMap.RecvByteMap = DecodeMap(recvMap, "receive");
    }

    static byte[] DecodeMap(string map, string which) =>
        Convert.FromBase64String(SimpleDecode(map) ?? throw new CryptographicException("XNetwork.SetByteMap: the " + which + " map does not decipher."));

    /// <summary>Scrambles the payload and calls the script function once with (code, block), then releases it.</summary>
    public static void EncodeBuffer(byte[] buffer, [LuaCallback("code: integer, block: string")] LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        byte[] block;
        int code;
        try
        {
            block = ByteMap.Encode(buffer, out code);
        }
        catch
        {
            func.Dispose();
            throw;
        }
        CallOnce(func, code, block);
    }

    /// <summary>Unscrambles the block and calls the script function once with (code, payload), then releases it.</summary>
    public static void DecodeBuffer(byte[] buffer, int verifyCode, [LuaCallback("code: integer, payload: string")] LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        byte[] payload;
        int code;
        try
        {
            payload = ByteMap.Decode(buffer, verifyCode, out code);
        }
        catch
        {
            func.Dispose();
            throw;
        }
        CallOnce(func, code, payload);
    }

    /// <summary>The call-once binding for two arguments: call, then release the handle, also when the call fails.</summary>
    static void CallOnce<T1, T2>(LuaFunction func, T1 a1, T2 a2)
    {
        try
        {
            func.Call(a1, a2);
        }
        finally
        {
            func.Dispose();
        }
    }

    /// <summary>Installs the three keys, each enciphered with the configuration-string cipher, in order.</summary>
    public static void SetPrivateKey(string aesKey, string aesVec, string eventKey)
    {
        AES_Key = SimpleDecode(aesKey);
        AES_Vec = SimpleDecode(aesVec);
        EventKey = SimpleDecode(eventKey);
    }

    /// <summary>
    /// The request payload: [0] the one-time key message (AES_Vec + K under the server's RSA key),
    /// [1] the plain text under AES-256 with key K and IV AES_Vec.
    /// </summary>
    public static string[] EncryptData(string strText)
    {
        ArgumentNullException.ThrowIfNull(strText);
        var publicKey = AES_Key ?? throw new InvalidOperationException("XNetwork.EncryptData: no public key; call XNetwork.SetPrivateKey first.");
        var vec = AES_Vec ?? throw new InvalidOperationException("XNetwork.EncryptData: no IV; call XNetwork.SetPrivateKey first.");
        var k = OneTimeKey();
        return [Encryption.RSAEncrypt(vec + k, publicKey), Encryption.AESEncrypt(strText, k, vec)];
    }

    /// <summary>The trimmed plain text of an answer laid out as IV (16), key (16), cipher bytes; null when it does not decipher.</summary>
    public static string? DecryptData(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 32)
            throw new ArgumentException("XNetwork.DecryptData: an answer needs at least 32 bytes of IV and key, got " + bytes.Length + ".", nameof(bytes));
        var iv = bytes[..16];
        var key = bytes[16..32];
        try
        {
            return Encryption.AESDecrypt(bytes[32..], key, iv);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    public static string EncryptString(string str) => Encryption.EncryptString(str);

    /// <summary>
    /// K of the payload cipher: 32 lowercase hexadecimal digits, like <see cref="XUtils.RandomMD5"/>,
    /// but from the system's secure generator, since clock ticks and a seeded generator are guessable.
    /// </summary>
    static string OneTimeKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
