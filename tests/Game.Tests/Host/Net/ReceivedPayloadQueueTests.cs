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
}
