/*
 * Feeds text pieces, bubble ends and reply ends through the host's commands and checks both
 * results: the bubbles in the model and the commands left in the speech queue. The constructor
 * disconnects the socket before it starts the chain, so commands pile up in order and can be
 * compared as a list. Most tests go through the reactive commands or the chain's Say helper, while
 * the one for null and empty text calls the consumer directly.
 */
using Corvelan.Lesson.TTS;

namespace Vantor.Chain.Tests;

/// <summary>Host text pieces and bubble ends become bubbles and queue commands.</summary>
public sealed class TextConsumerTests : IDisposable
{
    private readonly FakeChain _chain = new(start: false);

    public TextConsumerTests()
    {
        // Without a connection the queue sends nothing: every command stays where the test can read it.
        _chain.Socket.Connected.Value = false;
        _chain.Start();
    }

    public void Dispose() => _chain.Dispose();

    /// <summary>
    /// ToList takes a copy, so a list read before an action can be compared with the queue after
    /// it.
    /// </summary>
    private List<TtsCommand> Queued() => _chain.Queue.QueuedCommands.ToList();

    [Fact]
    public void Pieces_join_the_open_bubble_and_each_bubble_end_closes_one()
    {
        var rx = _chain.Rx;
        rx.SendStreamText.Execute("p1");
        rx.SendStreamText.Execute("p2");
        rx.NotifyStreamTextBubbleEnd.Execute("a");
        rx.SendStreamText.Execute("p3");
        rx.NotifyStreamTextBubbleEnd.Execute("a");
        // Both bubbles are closed by now, so the reply end adds no command and does not log the
        // early-end message.
        rx.NotifyStreamTextEnd.Execute("a");

        Assert.Equal(new[] { ("p1p2", "a", 0), ("p3", "a", 1) }, _chain.Bubbles.Select(b => (b.Text!, b.MessageId!, b.Index)));
        Assert.All(_chain.Bubbles, b => Assert.True(b.IsFullTextReceived));
        Assert.Equal(new[]
        {
            new TtsCommand(ETtsCommand.HandleChunk, "p1"), new TtsCommand(ETtsCommand.HandleChunk, "p2"), new TtsCommand(ETtsCommand.CloseBubble, null),
            new TtsCommand(ETtsCommand.HandleChunk, "p3"), new TtsCommand(ETtsCommand.CloseBubble, null),
        }, Queued());
        Assert.False(_chain.Runtime.Log.Contains("StreamEnd received before BubbleEnd"));
    }

    [Theory]
    [InlineData("a,a,b", "0,1,0")]
    [InlineData("a,a,b,a", "0,1,0,0")]
    [InlineData("m,m,m", "0,1,2")]
    public void Bubbles_are_numbered_within_their_message_by_the_bubble_before(string ids, string indexes)
    {
        // The number goes up only while the id equals that of the bubble just before. In "a,a,b,a"
        // the last "a" follows "b" and starts again at 0, although two bubbles with that id exist.
        foreach (var id in ids.Split(',')) _chain.Say(id, "x");
        Assert.Equal(indexes, string.Join(",", _chain.Bubbles.Select(b => b.Index)));
    }

    [Fact]
    public void Bubble_end_without_an_open_bubble_only_warns()
    {
        _chain.Say("a", "x");
        var before = Queued();
        // No piece has come since Say closed its bubble, so this end has nothing to close: it must
        // add neither a bubble nor a CloseBubble command.
        _chain.Rx.NotifyStreamTextBubbleEnd.Execute("a");

        Assert.Single(_chain.Bubbles);
        Assert.Equal(before, Queued());
        Assert.Contains(_chain.Runtime.Log.Lines, l => l.Type == Engine.LogType.Warning && l.Condition == "(StreamTts): Redundant BubbleEnd received?");
        // The cursor did not move: the next piece opens a second bubble.
        _chain.Rx.SendStreamText.Execute("y");
        Assert.Equal(2, _chain.Bubbles.Count);
    }

    [Fact]
    public void Reply_end_with_an_open_bubble_closes_it_under_its_id()
    {
        _chain.Rx.SendStreamText.Execute("x");
        // The open bubble gets its message id from the end signal, here the reply end in place of
        // the missing bubble end. It is closed as usual, with a log line about the order.
        _chain.Rx.NotifyStreamTextEnd.Execute("m");

        Assert.Equal("m", _chain.Bubbles[0].MessageId);
        Assert.True(_chain.Bubbles[0].IsFullTextReceived);
        Assert.Equal(ETtsCommand.CloseBubble, Queued().Last().Command);
        Assert.True(_chain.Runtime.Log.Contains("(StreamTts): StreamEnd received before BubbleEnd"));
    }

    [Fact]
    public void Null_piece_changes_nothing_and_empty_piece_opens_a_bubble()
    {
        var consumer = _chain.Get<ITtsTextConsumer>();
        // Null is dropped before a bubble is opened or a command queued, unlike the empty string
        // below, which counts as a piece.
        consumer.ConsumeText(null, false);
        Assert.Empty(_chain.Bubbles);
        Assert.Empty(Queued());

        // The second argument ends up as IsRepeat on the bubble that this piece opens.
        consumer.ConsumeText("", true);
        Assert.Single(_chain.Bubbles);
        Assert.True(_chain.Bubbles[0].IsRepeat);
        Assert.Equal(new[] { new TtsCommand(ETtsCommand.HandleChunk, "") }, Queued());
    }

    [Fact]
    public void Bubble_end_logs_the_stream_state()
    {
        _chain.Say("m", "x");
        Assert.True(_chain.Runtime.Log.Contains("(StreamTts): Bubble end: m, SocketIo state: Closed"));
    }

    [Fact]
    public void A_new_model_is_empty()
    {
        var model = new TtsModel();
        Assert.Empty(model.Bubbles);
        Assert.Equal(0, model.PlayingBubbleIndex.Value);
    }
}
