/*
 * Tests how FrameCutter turns stream reads of any size into whole frames. A frame starts with a
 * big-endian length that counts the whole frame, then the bytes B and W, then the body. Feed plays
 * the part of the socket: it copies bytes into the cutter's buffer at Offset, calls Cut, and stops
 * when Cut gives up on the stream. Sink gathers the reported frames for comparison. Fixed cases
 * come first, then generated streams that check the same rules over many ways of splitting.
 */
using CsCheck;
using Felt.DemoServer;
using Framework;

namespace Felt.Shell.Tests.Net;

public class FrameCutterTests
{
    sealed class Sink : IFrameSink
    {
        public List<byte[]> Frames { get; } = [];

        public void OnFrame(byte[] frame) => Frames.Add(frame);
    }

    /// <summary>Hands <paramref name="chunk"/> to the cutter as reads of at most the free room; false once a read gave up on the stream.</summary>
    static bool Feed(FrameCutter cutter, IFrameSink sink, ReadOnlySpan<byte> chunk)
    {
        while (!chunk.IsEmpty)
        {
            // Cut may move Offset, so the free room is asked for again on each pass. With no free
            // room n would be 0 and the loop would not advance.
            var n = Math.Min(chunk.Length, cutter.Free);
            chunk[..n].CopyTo(cutter.Buffer.AsSpan(cutter.Offset));
            if (!cutter.Cut(n, sink))
                return false;
            chunk = chunk[n..];
        }
        return true;
    }

    static byte[] Body(int length, int seed) => [.. Enumerable.Range(0, length).Select(i => (byte)(i + seed))];

    [Fact]
    public void A_frame_over_three_reads_is_reported_once_after_the_third()
    {
        // The frame has 14 bytes, read as 2, 5 and 7: the first read ends before the magic and the
        // second ends three bytes into the body.
        var frame = Frame.Make(Body(10, 1));
        var cutter = new FrameCutter();
        var sink = new Sink();
        Feed(cutter, sink, frame.AsSpan(0, 2));
        Feed(cutter, sink, frame.AsSpan(2, 5));
        Assert.Empty(sink.Frames);
        Feed(cutter, sink, frame.AsSpan(7));
        Assert.Equal([frame], sink.Frames);
        Assert.Equal(0, cutter.Offset);
    }

    [Fact]
    public void Two_and_a_half_frames_in_one_read_give_two_then_the_third_on_its_rest()
    {
        byte[] a = Frame.Make(Body(3, 1)), b = Frame.Make(Body(0, 0)), c = Frame.Make(Body(20, 7));
        var cutter = new FrameCutter();
        var sink = new Sink();
        Feed(cutter, sink, [.. a, .. b, .. c.AsSpan(0, 3)]);
        Assert.Equal([a, b], sink.Frames);
        // The read holds 7 + 4 + 3 bytes; the last three, the length and the B of the third frame,
        // wait in the buffer.
        Assert.Equal(3, cutter.Offset);
        Feed(cutter, sink, c.AsSpan(3));
        Assert.Equal([a, b, c], sink.Frames);
    }

    [Fact]
    public void The_4_byte_frame_is_a_valid_empty_frame()
    {
        var sink = new Sink();
        Feed(new FrameCutter(), sink, [0, 4, (byte)'B', (byte)'W']);
        Assert.Equal([[0, 4, (byte)'B', (byte)'W']], sink.Frames);
    }

    [Theory]
    [InlineData(new byte[] { 0, 8, (byte)'X', (byte)'W', 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0, 8, (byte)'B', (byte)'B', 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0, 0, (byte)'B', (byte)'W', 1, 2 })]
    [InlineData(new byte[] { 0, 3, (byte)'B', (byte)'W', 0, 4, (byte)'B', (byte)'W' })]
    [InlineData(new byte[] { 0, 1, (byte)'B', (byte)'W' })]
    public void An_invalid_header_discards_the_read_and_the_next_read_starts_afresh(byte[] bad)
    {
        var good = Frame.Make(Body(5, 3));
        var cutter = new FrameCutter();
        var sink = new Sink();
        Assert.True(Feed(cutter, sink, bad));
        Assert.Empty(sink.Frames);
        Assert.Equal(0, cutter.Offset);
        Feed(cutter, sink, good);
        Assert.Equal([good], sink.Frames);
    }

    [Fact]
    public void A_length_above_the_buffer_gives_up_on_the_stream()
    {
        var cutter = new FrameCutter();
        var sink = new Sink();
        // The length 0x4001 is 16385. Unlike a bad magic, this makes Cut return false, yet the
        // cutter is empty afterwards and takes a frame of exactly MaxRead bytes.
        Assert.False(Feed(cutter, sink, [0x40, 0x01, (byte)'B', (byte)'W', 1, 2]));
        Assert.Equal(0, cutter.Offset);
        var largest = Frame.Make(Body(FrameCutter.MaxRead - 4, 0));
        Assert.True(Feed(cutter, sink, largest));
        Assert.Equal([largest], sink.Frames);
    }

    /// <summary>
    /// Bodies reach 300 bytes so that some frames exceed 255 and use the high length byte: a body
    /// of 252 makes a length of 256.
    /// </summary>
    static readonly Gen<byte[]> ValidFrame = Gen.Int[0, 300].SelectMany(n => Gen.Byte.Array[n]).Select(body => Frame.Make(body));

    /// <summary>A chunk whose header is invalid: a wrong magic, or the right magic with a length below 4.</summary>
    static readonly Gen<byte[]> InvalidChunk = Gen.OneOf(
        Gen.Select(Gen.UShort, Gen.Byte, Gen.Byte, Gen.Byte.Array[0, 40], (length, b, w, tail) =>
            (byte[])[(byte)(length >> 8), (byte)length, b == 'B' ? (byte)'b' : b, w, .. tail]),
        Gen.Select(Gen.Int[0, 3], Gen.Byte.Array[0, 40], (length, tail) =>
            (byte[])[0, (byte)length, (byte)'B', (byte)'W', .. tail]));

    /// <summary>One item of the stream: a valid frame cut at some points, or an invalid chunk read on its own at a frame boundary.</summary>
    static readonly Gen<(byte[] Bytes, int[] Cuts, bool Valid)> Item = Gen.Frequency(
        (5, ValidFrame.SelectMany(f => Gen.Int[1, Math.Max(1, f.Length - 1)].Array[0, 4].Select(c => (f, c, true)))),
        (1, InvalidChunk.Select(c => (c, Array.Empty<int>(), false))));

    [Fact]
    public void Any_segmentation_of_valid_frames_with_invalid_chunks_between_gives_the_frames_in_order()
    {
        Item.List[0, 40].Sample(items =>
        {
            var cutter = new FrameCutter();
            var sink = new Sink();
            var expected = new List<byte[]>();
            // Bytes of valid frames are carried over between items, so reads span frame boundaries.
            var pending = new List<byte>();
            foreach (var (bytes, cuts, valid) in items)
            {
                if (!valid)
                {
                    // Completes the frame in progress first; otherwise the invalid bytes would be
                    // taken for part of its body.
                    Feed(cutter, sink, [.. pending]);
                    pending.Clear();
                    Assert.True(Feed(cutter, sink, bytes));
                    continue;
                }
                expected.Add(bytes);
                var at = 0;
                // A 10-byte frame with cuts 7 and 3 is fed up to 3, then up to 7, and its last
                // three bytes join the next read. Equal cuts give an empty chunk, which Feed
                // ignores.
                foreach (var cut in cuts.Order())
                {
                    pending.AddRange(bytes[at..cut]);
                    Feed(cutter, sink, [.. pending]);
                    pending.Clear();
                    at = cut;
                }
                pending.AddRange(bytes[at..]);
            }
            Feed(cutter, sink, [.. pending]);
            Assert.Equal(expected, sink.Frames);
            Assert.Equal(0, cutter.Offset);
        }, iter: 2000);
    }

    [Fact]
    public void Random_byte_streams_never_throw()
    {
        Gen.Byte.Array[0, 5000].Array[1, 8].Sample(reads =>
        {
            var cutter = new FrameCutter();
            var sink = new Sink();
            foreach (var read in reads)
            {
                if (!Feed(cutter, sink, read))
                    cutter.Reset();
                // An Offset below MaxRead means there is room for the next read.
                Assert.InRange(cutter.Offset, 0, FrameCutter.MaxRead - 1);
            }
            // Whatever the noise produced, a reported frame must be as long as its own header
            // says.
            Assert.All(sink.Frames, f => Assert.Equal(f.Length, (f[0] << 8) | f[1]));
        }, iter: 2000);
    }
}
