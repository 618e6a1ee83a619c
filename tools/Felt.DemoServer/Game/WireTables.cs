using System.Security.Cryptography;
using Extension;

namespace Felt.DemoServer.Game;

/// <summary>
/// The server's two byte maps and the client's halves of them. The client scrambles with
/// <see cref="ClientSend"/> and the server undoes it with its inverse; the server scrambles with
/// the inverse of <see cref="ClientReceive"/>, which the client undoes. The two pairs are drawn
/// independently, so knowing one direction says nothing about the other.
/// </summary>
public sealed class WireTables
{
    WireTables(byte[] clientSend, byte[] clientReceive)
    {
        ClientSend = clientSend;
        ClientReceive = clientReceive;
        ServerReceive = Invert(clientSend);
        ServerSend = Invert(clientReceive);
    }

    /// <summary>The client's send map: entry i is the scrambled form of plain byte i.</summary>
    public byte[] ClientSend { get; }

    /// <summary>The client's receive map: entry i is the plain form of received byte i.</summary>
    public byte[] ClientReceive { get; }

    /// <summary>Scrambles what the server sends.</summary>
    public byte[] ServerSend { get; }

    /// <summary>Unscrambles what the server receives.</summary>
    public byte[] ServerReceive { get; }

    /// <summary>Fresh random permutations, for one run of the server.</summary>
    public static WireTables Random() => new(Permutation(RandomNumberGenerator.Shuffle), Permutation(RandomNumberGenerator.Shuffle));

    /// <summary>The same permutations for the same seed: tests whose frames must fail the same way each run.</summary>
    public static WireTables Seeded(int seed)
    {
        var random = new System.Random(seed);
        return new(Permutation(random.Shuffle), Permutation(random.Shuffle));
    }

    static byte[] Permutation(SpanAction shuffle)
    {
        var table = new byte[256];
        for (var i = 0; i < 256; i++)
            table[i] = (byte)i;
        shuffle(table);
        return table;
    }

    delegate void SpanAction(Span<byte> bytes);

    /// <summary>The client's maps as <c>XNetwork.SetByteMap</c> takes them: Base64, then enciphered with the configuration-string cipher.</summary>
    public (string Send, string Receive) ClientTexts() =>
        (XNetwork.SimpleEncode(Convert.ToBase64String(ClientSend)), XNetwork.SimpleEncode(Convert.ToBase64String(ClientReceive)));

    static byte[] Invert(byte[] table)
    {
        var inverse = new byte[256];
        for (var i = 0; i < 256; i++)
            inverse[table[i]] = (byte)i;
        return inverse;
    }
}
