/*
 * Sends numbered messages through an InProcessHostTransport and inspects what it still holds, with
 * and without a bound. The number in each text shows both which messages were kept and whether any
 * is missing between them.
 */
using Engine.Bridge;

namespace Engine.Tests;

/// <summary>A run without a real host keeps a bounded number of the messages it sent, the latest ones, in order.</summary>
public class InProcessTransportTests
{
    [Theory]
    [InlineData(4, 10)]
    [InlineData(1, 3)]
    [InlineData(256, 100_000)]
    public void A_bounded_transport_keeps_at_most_its_bound_and_always_the_latest(int keep, int sent)
    {
        var transport = new InProcessHostTransport(keep);
        for (int i = 0; i < sent; i++) transport.SendToHost("m" + i);
        var kept = transport.Messages;
        // The count may lie below the bound, so the transport is free to drop several old messages
        // at once, but the newest must remain.
        Assert.InRange(kept.Count, 1, keep);
        Assert.Equal("m" + (sent - 1), kept[^1]);
        // Cuts off the leading "m" and demands consecutive numbers: with 10 sent and 4 kept, that
        // is m6 to m9.
        for (int i = 1; i < kept.Count; i++) Assert.Equal(int.Parse(kept[i - 1][1..]) + 1, int.Parse(kept[i][1..]));
    }

    [Fact]
    public void By_default_every_message_is_kept_and_a_bound_of_zero_keeps_none()
    {
        var all = new InProcessHostTransport();
        var none = new InProcessHostTransport(keep: 0);
        for (int i = 0; i < 1000; i++) { all.SendToHost("m" + i); none.SendToHost("m" + i); }
        Assert.Equal(1000, all.Messages.Count);
        Assert.Empty(none.Messages);
    }
}
