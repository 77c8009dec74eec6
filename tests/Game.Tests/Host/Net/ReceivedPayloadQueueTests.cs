namespace Game.Tests.Host.Net;

/// <summary>The received queue's own bookkeeping: order across its ring's wrap and growth, and payloads put back.</summary>
public sealed class ReceivedPayloadQueueTests
{
    private static byte[] Payload(int n) => [(byte)n, (byte)(n >> 8), 7];

    private static List<int> Take(ReceivedPayloadQueue queue, int most)
    {
        var into = new ReceivedPayload[most];
        int dropped = 0;
        int n = queue.TakeBatch(into, 1, long.MaxValue, firstOfAnyLength: true, ref dropped);
        Assert.Equal(0, dropped);
        return into[..n].Select(p => p.Payload.Span[0] | p.Payload.Span[1] << 8).ToList();
    }

    [Theory]
    // added, taken, added again: the second adds wrap the ring, or wrap it and make it grow
    [InlineData(200, 150, 100)]
    [InlineData(200, 150, 250)]
    [InlineData(256, 256, 700)]
    public void Payloads_come_out_in_the_order_they_went_in_across_the_wrap_and_the_growth(int first, int taken, int second)
    {
        var queue = new ReceivedPayloadQueue(long.MaxValue);
        for (int i = 0; i < first; i++) queue.Add(1, Payload(i), i);
        Assert.Equal(Enumerable.Range(0, taken), Take(queue, taken));
        queue.EnterAppend();
        for (int i = first; i < first + second; i++) queue.AddLocked(1, Payload(i), i);
        Assert.False(queue.ExitAppend());

        Assert.Equal(Enumerable.Range(taken, first + second - taken), Take(queue, first + second));
        queue.Release();
        Assert.Equal(0, queue.Bytes);
    }

    [Fact]
    public void Payloads_put_back_across_the_ring_start_come_out_first_again_in_their_order()
    {
        var queue = new ReceivedPayloadQueue(long.MaxValue);
        for (int i = 0; i < 256; i++) queue.Add(1, Payload(i), i);
        Assert.Equal(254, Take(queue, 254).Count);
        for (int i = 256; i < 266; i++) queue.Add(1, Payload(i), i); // these wrap to the ring's start
        Assert.Equal([254, 255, 256, 257], Take(queue, 4));
        queue.Untake(3); // back over the ring's start
        Assert.Equal(Enumerable.Range(255, 11), Take(queue, 20));
    }

    [Fact]
    public void Leaving_an_append_over_the_budget_says_so()
    {
        var queue = new ReceivedPayloadQueue(5);
        queue.EnterAppend();
        queue.AddLocked(1, Payload(1), 0);
        Assert.False(queue.ExitAppend());
        queue.EnterAppend();
        queue.AddLocked(1, Payload(2), 0);
        Assert.True(queue.ExitAppend());
        Assert.True(queue.IsFull);
    }

    // A waiting consumer is woken by either way of appending, only once something is there to take, and
    // waits again after taking everything.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_consumer_waiting_for_payloads_wakes_on_the_next_append_and_not_before(bool oneReadsAppends)
    {
        var queue = new ReceivedPayloadQueue(long.MaxValue);
        var waiting = queue.WaitForPayloadsAsync(CancellationToken.None);
        Assert.False(waiting.IsCompleted);
        // An append that adds nothing (a read that completed no frame) leaves it waiting.
        queue.EnterAppend();
        queue.ExitAppend();
        Assert.False(waiting.IsCompleted);

        if (oneReadsAppends)
        {
            queue.EnterAppend();
            queue.AddLocked(1, Payload(0), 0);
            queue.AddLocked(1, Payload(1), 0);
            Assert.False(waiting.IsCompleted);
            queue.ExitAppend();
        }
        else
        {
            queue.Add(1, Payload(0), 0);
            queue.Add(1, Payload(1), 0);
        }
        await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(queue.WaitForPayloadsAsync(CancellationToken.None).IsCompleted);

        Assert.Equal([0, 1], Take(queue, 10));
        var again = queue.WaitForPayloadsAsync(CancellationToken.None);
        Assert.False(again.IsCompleted);
        queue.Add(1, Payload(2), 0);
        await again.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Waiting_for_payloads_ends_when_stopped()
    {
        var queue = new ReceivedPayloadQueue(long.MaxValue);
        using var stop = new CancellationTokenSource();
        var waiting = queue.WaitForPayloadsAsync(stop.Token);
        stop.Cancel();
        await Assert.ThrowsAsync<TaskCanceledException>(() => waiting);
        // A later append still wakes the next waiter.
        var next = queue.WaitForPayloadsAsync(CancellationToken.None);
        queue.Add(1, Payload(0), 0);
        await next.WaitAsync(TimeSpan.FromSeconds(10));
    }

    // Reads of varying lengths land one after another, each queuing a payload where it landed: no read's
    // space may cover a payload queued before it, and a chunk's last bytes take a shorter read (never
    // under 1 KiB) instead of going unused.
    [Fact]
    public void Read_spaces_never_cover_queued_payloads_and_a_chunks_end_takes_a_shorter_read()
    {
        var queue = new ReceivedPayloadQueue(long.MaxValue);
        var lengths = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            queue.EnterAppend();
            var space = queue.ReserveReadLocked(8192);
            lengths.Add(space.Memory.Length);
            space.Memory.Span.Fill((byte)(i + 1));
            Assert.True(space.Holds(space.Memory.Span[..100], out int offset));
            queue.AddInPlaceLocked(1, space, [new ReceivedPayloadQueue.PayloadPlace(offset, 100)], i);
            queue.CommitReadLocked(space, Math.Min(space.Memory.Length, 100 + i * 977 % 8100));
            queue.ExitAppend();
        }

        var into = new ReceivedPayload[64];
        int dropped = 0;
        Assert.Equal(40, queue.TakeBatch(into, 1, long.MaxValue, firstOfAnyLength: true, ref dropped));
        for (int i = 0; i < 40; i++) Assert.All(into[i].Payload.ToArray(), b => Assert.Equal(i + 1, b));
        Assert.Contains(lengths, length => length is >= 1024 and < 8192);
        Assert.All(lengths, length => Assert.InRange(length, 1024, 8192));
    }

    // The taker works through its own list and swaps in what was appended once that list is used up, also
    // in the middle of a batch: payloads put back after such a batch must come out again first, in their
    // order, whether they all came from the new list or partly from the one used up before it.
    [Theory]
    [InlineData(1, new[] { 11, 12, 13, 14 })]
    [InlineData(2, new[] { 10, 11, 12, 13, 14 })]
    [InlineData(3, new[] { 9, 10, 11, 12, 13, 14 })]
    [InlineData(4, new[] { 8, 9, 10, 11, 12, 13, 14 })]
    public void Payloads_put_back_after_a_batch_that_swapped_in_new_ones_come_out_first_in_their_order(int putBack, int[] next)
    {
        var queue = new ReceivedPayloadQueue(long.MaxValue);
        for (int i = 0; i < 10; i++) queue.Add(1, Payload(i), i);
        Assert.Equal(Enumerable.Range(0, 8), Take(queue, 8));
        for (int i = 10; i < 15; i++) queue.Add(1, Payload(i), i);
        Assert.Equal([8, 9, 10, 11], Take(queue, 4));
        queue.Untake(putBack);
        Assert.Equal(next.Length, queue.Count);
        Assert.Equal(next, Take(queue, 20));
        queue.Release();
        Assert.Equal(0, queue.Count);
        Assert.Equal(0, queue.Bytes);
    }

    // A take for one connection drops the payloads of others it meets, counted, and gives their bytes back
    // at once, while the ones taken stay held (and their bytes counted) until released. The connections'
    // payloads are interleaved across reads and the drop happens on both sides of a swap.
    [Theory]
    [InlineData(new[] { 1, 2, 1, 2, 2, 1 }, new[] { 2, 1, 1 })]
    [InlineData(new[] { 2, 2, 2 }, new[] { 1, 2, 1 })]
    [InlineData(new[] { 1, 1 }, new[] { 2, 2 })]
    public void A_take_for_one_connection_drops_the_others_payloads_and_gives_their_bytes_back_at_once(int[] firstRead, int[] secondRead)
    {
        var queue = new ReceivedPayloadQueue(long.MaxValue);
        int n = 0;
        var expected = new List<int>();
        void Append(int[] connections)
        {
            queue.EnterAppend();
            foreach (int connection in connections)
            {
                if (connection == 1) expected.Add(n);
                queue.AddLocked(connection, Payload(n++), 0);
            }
            queue.ExitAppend();
        }
        Append(firstRead);
        var into = new ReceivedPayload[2];
        int dropped = 0;
        var taken = new List<int>();
        int got = queue.TakeBatch(into, 1, long.MaxValue, firstOfAnyLength: true, ref dropped);
        taken.AddRange(into[..got].Select(p => p.Payload.Span[0] | p.Payload.Span[1] << 8));
        Append(secondRead);
        while (true)
        {
            int releasedBefore = taken.Count;
            got = queue.TakeBatch(into, 1, long.MaxValue, firstOfAnyLength: true, ref dropped);
            if (got == 0) break;
            taken.AddRange(into[..got].Select(p => p.Payload.Span[0] | p.Payload.Span[1] << 8));
            // Held: this batch's payloads and those not reached yet; the dropped and the released are given back.
            Assert.Equal(3 * (n - dropped - releasedBefore), queue.Bytes);
        }
        Assert.Equal(expected, taken);
        Assert.Equal(firstRead.Length + secondRead.Length - expected.Count, dropped);
        Assert.Equal(0, queue.Bytes);
        queue.Release();
        Assert.Equal(0, queue.Count);
    }
}
