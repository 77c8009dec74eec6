/*
 * Checks FrameReassembler without a socket, with plain byte arrays playing the part of the reads a
 * connection would deliver. FeedAll passes a list of reads to one fresh reassembler and requires
 * that none fails and that no partial frame is left, then AssertPayloads compares the result with
 * what was framed. Tests about errors or half-received frames call Feed directly, since they need
 * its return value or its state between reads. The input mostly comes from FrameServer's Frame and
 * Stream, so the encoding does not depend on the class under test.
 */
using Engine;

namespace Game.Tests.Host.Net;

/// <summary>The frame cutter on its own: every way a stream can be split into reads.</summary>
public class FrameReassemblerTests : GameTestBase
{
    /// <summary>
    /// An empty, a tiny and a large payload; the framed stream is 4 + 9 + 20,004 = 20,017 bytes.
    /// The seeds differ so that mixed-up bytes show.
    /// </summary>
    private static readonly byte[][] MixedPayloads = [FrameServer.Payload(0), FrameServer.Payload(5, 1), FrameServer.Payload(20_000, 2)];

    private static List<byte[]> FeedAll(IEnumerable<byte[]> reads, int max = 4 * 1024 * 1024)
    {
        var reassembler = new FrameReassembler(max);
        var payloads = new List<byte[]>();
        foreach (var read in reads) Assert.Null(reassembler.Feed(read, payloads));
        // Callers pass streams that end on a frame boundary, so a carried rest here means that
        // bytes were miscounted.
        Assert.False(reassembler.HasCarriedFrame);
        return payloads;
    }

    private static void AssertPayloads(IReadOnlyList<byte[]> expected, IReadOnlyList<byte[]> actual)
    {
        // The count comes first: an extra payload would escape the loop, and a missing one would
        // end in an index error.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], actual[i]);
    }

    [Fact]
    public void Frames_of_0_5_and_20000_bytes_survive_a_split_at_every_position()
    {
        var stream = FrameServer.Stream(MixedPayloads);
        // Both ends are included, so the first and the last round feed one empty read, which must
        // be neither an error nor a frame.
        for (int split = 0; split <= stream.Length; split++)
        {
            var payloads = FeedAll([stream[..split], stream[split..]]);
            AssertPayloads(MixedPayloads, payloads);
        }
    }

    [Fact]
    public void Small_frames_survive_every_three_way_split()
    {
        byte[][] sent = [FrameServer.Payload(0), FrameServer.Payload(5, 1), FrameServer.Payload(2, 3), FrameServer.Payload(0)];
        // The stream is 4 + 9 + 6 + 4 = 23 bytes, which gives 300 pairs with a <= b; a == b makes
        // the middle read empty.
        var stream = FrameServer.Stream(sent);
        for (int a = 0; a <= stream.Length; a++)
            for (int b = a; b <= stream.Length; b++)
                AssertPayloads(sent, FeedAll([stream[..a], stream[a..b], stream[b..]]));
    }

    [Fact]
    public void Random_chunkings_give_back_every_payload_in_order()
    {
        var random = new Random(1234);
        for (int round = 0; round < 300; round++)
        {
            // ToArray draws the random sizes once. A lazy sequence would draw new ones when
            // enumerated again for the comparison.
            var sent = Enumerable.Range(0, random.Next(1, 12))
                .Select(i => FrameServer.Payload(random.Next(4) switch { 0 => 0, 1 => 5, 2 => 20_000, _ => random.Next(1, 9000) }, i))
                .ToArray();
            var stream = FrameServer.Stream(sent);
            var reads = new List<byte[]>();
            for (int at = 0; at < stream.Length;)
            {
                // The upper bounds are exclusive: about half of the reads have at most 7 bytes,
                // often cutting a header, and the others up to 8,192.
                int size = Math.Min(stream.Length - at, random.Next(1, random.Next(2) == 0 ? 8 : 8193));
                reads.Add(stream[at..(at + size)]);
                at += size;
            }
            AssertPayloads(sent, FeedAll(reads));
        }
    }

    [Fact]
    public void Many_frames_in_one_read_come_out_in_order()
    {
        var sent = Enumerable.Range(0, 500).Select(i => FrameServer.Payload(i % 7, i)).ToArray();
        AssertPayloads(sent, FeedAll([FrameServer.Stream(sent)]));
    }

    [Fact]
    public void A_frame_carried_over_three_reads_warns_once_per_carry_with_what_is_missing()
    {
        // The first read announces 5 bytes and brings 2, so 3 are missing. The second completes
        // them and brings 2 of the next 4 header bytes. The third ends on a boundary and adds no
        // warning.
        var payloads = FeedAll([
            [0, 0, 0, 5, 0x68, 0x65],
            [0x6C, 0x6C, 0x6F, 0, 0],
            [0, 2, 0x61, 0x62],
        ]);
        AssertPayloads([[0x68, 0x65, 0x6C, 0x6C, 0x6F], [0x61, 0x62]], payloads);
        var warnings = Logged.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        Assert.Equal(["Recieve Next , remaining : 3 Byte", "Recieve Next , remaining header : 2 Byte"], warnings);
    }

    [Fact]
    public void A_zero_length_frame_gives_an_empty_payload()
    {
        var payloads = FeedAll([[0, 0, 0, 0]]);
        Assert.Single(payloads);
        Assert.Empty(payloads[0]);
    }

    [Theory]
    [InlineData(0x8000_0000u)]
    [InlineData(0xFFFF_FFFFu)]
    [InlineData(1025u)]
    public void A_header_outside_the_format_is_an_error_and_nothing_is_carried(uint length)
    {
        var reassembler = new FrameReassembler(1024);
        var payloads = new List<byte[]>();
        // A valid one-byte frame (9), the header under test and two stray bytes. For 1025 the
        // header is 0, 0, 4, 1, one more than the limit of 1024.
        byte[] read = [0, 0, 0, 1, 9, (byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, 1, 2];
        var error = reassembler.Feed(read, payloads);
        Assert.NotNull(error);
        Assert.Equal(length, error!.Length);
        // The frame ahead of the bad header is still handed out, although the same call returns
        // the error.
        Assert.Equal([[9]], payloads);
        Assert.False(reassembler.HasCarriedFrame);
    }

    [Fact]
    public void A_frame_of_exactly_the_largest_size_is_accepted()
    {
        var payload = FrameServer.Payload(1024);
        var payloads = new List<byte[]>();
        Assert.Null(new FrameReassembler(1024).Feed(FrameServer.Frame(payload), payloads));
        Assert.Equal(payload, payloads.Single());
    }

    [Theory]
    [InlineData(1)]   // inside the header
    [InlineData(4)]   // the whole header, no payload yet
    [InlineData(7)]   // part of the payload
    public void A_half_received_frame_is_carried_until_its_last_byte(int split)
    {
        var reassembler = new FrameReassembler(1024);
        var payloads = new List<byte[]>();
        var frame = FrameServer.Frame(FrameServer.Payload(5, 1));

        Assert.Null(reassembler.Feed(frame.AsSpan(0, split), payloads));
        Assert.True(reassembler.HasCarriedFrame);
        Assert.Empty(payloads);
        Assert.Null(reassembler.Feed(frame.AsSpan(split), payloads));
        Assert.False(reassembler.HasCarriedFrame);
        Assert.Single(payloads);
    }
}
