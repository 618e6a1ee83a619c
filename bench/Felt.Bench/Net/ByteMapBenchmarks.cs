/*
 * Measures ByteMap on a repeatable random payload. Setup installs a shuffled byte table and its
 * inverse, then encodes the payload once, and that block with its code feeds both the decode run
 * and the plain lookup loop.
 */
using BenchmarkDotNet.Attributes;
using Framework;

namespace Felt.Bench.Net;

/// <summary>ByteMap encode and decode against a plain table-lookup loop over the same bytes.</summary>
[MemoryDiagnoser]
public class ByteMapBenchmarks
{
    [Params(64, 4096)]
    public int Size { get; set; }

    byte[] _payload = null!;
    byte[] _block = null!;
    byte[] _scratch = null!;
    byte[] _table = null!;
    int _code;

    [GlobalSetup]
    public void Setup()
    {
        // Shuffling 0 to 255 keeps every value exactly once, so the table can be inverted; the
        // fixed seed gives each run the same table.
        _table = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];
        new Random(1).Shuffle(_table);
        var inverse = new byte[256];
        // If _table[3] is 200, inverse[200] becomes 3.
        for (var i = 0; i < 256; i++)
            inverse[_table[i]] = (byte)i;
        ByteMap.SetMap(_table, inverse);
        _payload = new byte[Size];
        new Random(2).NextBytes(_payload);
        // Must follow SetMap, so that the block is encoded with the table installed above.
        _block = ByteMap.Encode(_payload, out _code);
        _scratch = new byte[_block.Length];
    }

    [Benchmark(Baseline = true, Description = "plain table lookup")]
    public int TableLookup()
    {
        var table = _table;
        var src = _block;
        var dst = _scratch;
        var sum = 0;
        for (var i = 0; i < src.Length; i++)
        {
            var b = table[src[i]];
            dst[i] = b;
            sum += b;
        }
        // Returning the sum keeps the loop's work observable, so the JIT cannot drop it.
        return sum & 0xFF;
    }

    [Benchmark(Description = "ByteMap.Encode")]
    public int Encode() => ByteMap.Encode(_payload, out var code).Length + code;

    [Benchmark(Description = "ByteMap.Decode")]
    public int Decode()
    {
        // Decoding works in place: start each run from the scrambled block.
        _block.CopyTo(_scratch, 0);
        return ByteMap.Decode(_scratch, _code, out var code).Length + code;
    }
}
