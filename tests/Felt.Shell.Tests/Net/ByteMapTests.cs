/*
 * Pins down how ByteMap frames and scrambles a buffer: four big-endian length bytes, then the
 * payload, with the bytes replaced through a send table when encoding and a receive table when
 * decoding. The tests install tables, then go through Encode and Decode, which turn ByteMap's
 * callbacks into return values. The tables are static and stay installed after a test, so a test
 * has to set up the tables it needs before it encodes or decodes.
 */
using Extension;
using Framework;

namespace Felt.Shell.Tests.Net;

/// <summary>The tables are process-wide, so every test that installs them runs in this one collection.</summary>
[CollectionDefinition(nameof(ByteMapTables), DisableParallelization = true)]
public sealed class ByteMapTables;

[Collection(nameof(ByteMapTables))]
public class ByteMapTests
{
    static readonly byte[] Identity = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];

    /// <summary>
    /// Works only because EncodeBuffer calls back before it returns: result is read straight after
    /// the call, and a second callback would fail the null check.
    /// </summary>
    static (int Code, byte[] Block) Encode(byte[] payload)
    {
        (int, byte[])? result = null;
        ByteMap.EncodeBuffer(payload, (code, block) =>
        {
            Assert.Null(result);
            result = (code, block);
        });
        return result ?? throw new InvalidOperationException("EncodeBuffer did not call its function.");
    }

    static (int Code, byte[] Payload) Decode(byte[] block, int verifyCode)
    {
        (int, byte[])? result = null;
        ByteMap.DecodeBuffer(block, verifyCode, (code, payload) =>
        {
            Assert.Null(result);
            result = (code, payload);
        });
        return result ?? throw new InvalidOperationException("DecodeBuffer did not call its function.");
    }

    [Fact]
    public void Worked_examples_with_identity_tables()
    {
        ByteMap.SetMap(Convert.ToBase64String(Identity), Convert.ToBase64String(Identity));

        var empty = Encode([]);
        Assert.Equal(0, empty.Code);
        Assert.Equal([0, 0, 0, 0], empty.Block);

        var (code, block) = Encode([0x05]);
        Assert.Equal(250, code);
        Assert.Equal([0, 0, 0, 1, 5], block);

        // Decodes a copy, because DecodeBuffer writes into the array it is given and block is
        // needed again for the call with the wrong code, 251.
        var decoded = Decode([.. block], 250);
        Assert.Equal(0, decoded.Code);
        Assert.Equal([5], decoded.Payload);
        Assert.Equal(1, Decode([.. block], 251).Code);
        // Four zero bytes, the encoding of an empty payload, come back as the whole block and not
        // as an empty payload.
        var whole = Decode([0, 0, 0, 0], 0);
        Assert.Equal(0, whole.Code);
        Assert.Equal([0, 0, 0, 0], whole.Payload);
        var shortBlock = Decode([1, 2], 0);
        Assert.Equal(3, shortBlock.Code);
        Assert.Equal([1, 2], shortBlock.Payload);
    }

    [Fact]
    public void Separate_tables_scramble_every_byte_and_unscramble_in_place()
    {
        var send = Permutation(seed: 7);
        // Inverts send, so that recv[send[i]] is i; only such a pair gives the payload back.
        var recv = new byte[256];
        for (var i = 0; i < 256; i++)
            recv[send[i]] = (byte)i;
        ByteMap.SetMap(send, recv);

        // 300 is 0x012C, so the length needs two bytes and block[3] holds send[44]. payload[9] is
        // 279 cut to a byte, 23, and lands at 4 + 9 = 13.
        byte[] payload = [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 31))];
        var (code, block) = Encode(payload);
        Assert.Equal(payload.Length + 4, block.Length);
        Assert.Equal(send[0], block[0]);
        Assert.Equal(send[payload.Length & 0xFF], block[3]);
        Assert.Equal(send[payload[9]], block[13]);

        var (check, plain) = Decode(block, code);
        Assert.Equal(0, check);
        Assert.Equal(payload, plain);
        // The first length byte is plain 0 again, which shows that decoding overwrote the caller's
        // block.
        Assert.Equal(0, block[0]);
    }

    [Fact]
    public void Missing_and_short_tables_fail_with_an_error()
    {
        ByteMap.SendByteMap = null;
        ByteMap.RecvByteMap = null;
        Assert.Contains("SetByteMap", Assert.Throws<InvalidOperationException>(() => Encode([])).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => Decode([1], 0));

        ByteMap.SetMap([1, 2], [3]);
        // The four length bytes are 0 and map to entry 0, which is 1. A payload byte of 5 then
        // lies beyond the two entries and raises.
        Assert.Equal([1, 1, 1, 1], Encode([]).Block);
        var e = Assert.Throws<InvalidDataException>(() => Encode([5]));
        Assert.Contains("2 entries", e.Message, StringComparison.Ordinal);
        Assert.Equal(3, Decode([0], 0).Payload[0]);
        Assert.Throws<InvalidDataException>(() => Decode([1], 0));
    }

    [Fact]
    public void SetByteMap_deciphers_both_texts_and_keeps_the_old_tables_on_a_bad_first_text()
    {
        var send = Permutation(seed: 3);
        var recv = Permutation(seed: 4);
        XNetwork.SetByteMap(XNetwork.SimpleEncode(Convert.ToBase64String(send)), XNetwork.SimpleEncode(Convert.ToBase64String(recv)));
        Assert.Equal(send, ByteMap.SendByteMap);
        Assert.Equal(recv, ByteMap.RecvByteMap);

        var fresh = Permutation(seed: 5);
        Assert.ThrowsAny<Exception>(() => XNetwork.SetByteMap("not base64!", XNetwork.SimpleEncode(Convert.ToBase64String(fresh))));
        Assert.Equal(send, ByteMap.SendByteMap);
        Assert.Equal(recv, ByteMap.RecvByteMap);

        using var log = new LogCapture(thisThreadOnly: true);
        // The second text is 20 bytes, no whole number of AES blocks. By then the first table has
        // been replaced, so send is the new one while recv stays old.
        Assert.ThrowsAny<Exception>(() => XNetwork.SetByteMap(XNetwork.SimpleEncode(Convert.ToBase64String(fresh)), Convert.ToBase64String(new byte[20])));
        Assert.Equal(fresh, ByteMap.SendByteMap);
        Assert.Equal(recv, ByteMap.RecvByteMap);
        Assert.Single(log.StartingWith("AES Decrypt Error:"));
    }

    static byte[] Permutation(int seed)
    {
        // Shuffle works in place, so it gets a clone and the shared Identity stays in order.
        var table = (byte[])Identity.Clone();
        new Random(seed).Shuffle(table);
        return table;
    }
}
