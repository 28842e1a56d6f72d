/*
 * Tests the line-based link to a host process from the parser up to the whole transport.
 * `HostCommandParser` turns one line of bytes into a command or a reason, `HostLineReader` cuts a
 * stream into lines under a size limit, and `HostOutputQueue` bounds what waits to be written. The
 * transport tests attach a `StdioHostTransport` to the runtime's bridge. Its reading and writing
 * go on beside the test thread, so they wait on events or poll with a deadline before they assert,
 * and step a frame to have queued commands delivered.
 */
using System.Text;
using Engine.Bridge;

namespace Engine.Tests;

public class StdioTransportTests
{
    /// <summary>
    /// A real lone surrogate in `s` would be replaced by U+FFFD here. The test data therefore
    /// writes surrogates as JSON escapes, with a doubled backslash in C#, and they reach the parser
    /// as plain ASCII.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    // half of a surrogate pair, escaped as JSON.stringify writes a sliced emoji, in every field
    [InlineData("{\"object\":\"\\ud800\",\"method\":\"M\",\"arg\":\"x\"}", "\"object\" is not valid text")]
    [InlineData("{\"object\":\"R\",\"method\":\"\\ud800\",\"arg\":\"x\"}", "\"method\" is not valid text")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\",\"arg\":\"\\ud800\"}", "\"arg\" is not valid text")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\",\"arg\":\"Hello \\ud83d\"}", "\"arg\" is not valid text")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\",\"arg\":\"\\udc00 world\"}", "\"arg\" is not valid text")]
    [InlineData("{\"\\ud800\":1,\"object\":\"R\",\"method\":\"M\",\"arg\":\"x\"}", "a key is not valid text")]
    [InlineData("[\"R\",\"M\"]", "a command line must be a JSON object")]
    [InlineData("\"just text\"", "a command line must be a JSON object")]
    [InlineData("{\"object\":\"R\"}", "a command needs \"object\" and \"method\"")]
    [InlineData("{\"object\":\"\",\"method\":\"M\"}", "a command needs \"object\" and \"method\"")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\"} and more", "not JSON")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\"", "not JSON")]
    [InlineData("not json", "not JSON")]
    public void Unreadable_lines_fail_with_a_reason_and_never_throw(string line, string reason)
    {
        Assert.False(HostCommandParser.TryParse(Utf8(line), out _, out var error));
        // Only the beginning is compared, which leaves the parser free to add detail after the
        // reason.
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_fail_like_a_lone_surrogate()
    {
        // ED A0 80 is the UTF-8 form of U+D800, which UTF-8 does not allow
        var line = Utf8("{\"object\":\"R\",\"method\":\"M\",\"arg\":\"a").Concat(new byte[] { 0xED, 0xA0, 0x80 }).Concat(Utf8("\"}")).ToArray();
        Assert.False(HostCommandParser.TryParse(line, out _, out var error));
        Assert.StartsWith("\"arg\" is not valid text", error);
    }

    /// <summary>
    /// A string argument is unescaped, while a number or object is passed on as its raw JSON text,
    /// inner spaces included. A null or absent argument becomes the empty string, and a leading
    /// byte order mark is skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"object\":\"R\",\"method\":\"M\",\"arg\":\"a\\\"b\"}", "a\"b")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\",\"arg\":\"\\ud83d\\ude00\"}", "\U0001F600")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\",\"arg\":0.5}", "0.5")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\",\"arg\":{\"volume\": 1}}", "{\"volume\": 1}")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\",\"arg\":null}", "")]
    [InlineData("{\"object\":\"R\",\"method\":\"M\"}", "")]
    // a broken value under a key nobody reads does not matter
    [InlineData("{\"note\":\"\\ud800\",\"object\":\"R\",\"method\":\"M\",\"arg\":\"x\"}", "x")]
    [InlineData("\uFEFF{\"object\":\"R\",\"method\":\"M\",\"arg\":\"x\"}", "x")]
    public void Command_lines_give_object_method_and_argument(string line, string arg)
    {
        Assert.True(HostCommandParser.TryParse(Utf8(line), out var cmd, out var error), error);
        Assert.Equal(new HostCommand("R", "M", arg), cmd);
    }

    /// <summary>A stream that hands out at most a few bytes a read, as a pipe may.</summary>
    private sealed class Trickle(byte[] data, int chunk) : MemoryStream(data)
    {
        /// <summary>
        /// Shortens the request, not the data. The caller sees short reads that are not the end of
        /// the stream and has to keep reading until it gets 0.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, chunk));
    }

    /// <summary>
    /// One byte a read splits the line endings, 7 lets lines straddle reads, and 1 &lt;&lt; 20
    /// hands over the whole 1214-byte input at once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1 << 20)]
    public void Lines_longer_than_the_limit_are_refused_and_the_next_line_is_read(int chunk)
    {
        // The lengths probe the limit of 100 from both sides: 100 is accepted and 101 refused. The
        // first line ends in CR LF and must lose both characters; the last has no line end and
        // must still be returned.
        var input = "a\r\n" + new string('x', 1000) + "\nbb\n" + new string('y', 101) + "\n" + new string('z', 100) + "\nlast";
        var reader = new HostLineReader(new Trickle(Utf8(input), chunk), maxLineBytes: 100);
        var got = new List<string>();
        HostLineKind kind;
        // `Line` and `DiscardedBytes` are read before `Next` is called again, since they describe
        // the line it has just returned.
        while ((kind = reader.Next()) != HostLineKind.End)
            got.Add(kind == HostLineKind.Line ? Encoding.UTF8.GetString(reader.Line) : "too long: " + reader.DiscardedBytes);
        Assert.Equal(new[] { "a", "too long: 1000", "bb", "too long: 101", new string('z', 100), "last" }, got);
    }

    [Fact]
    public void A_long_line_does_not_keep_its_memory()
    {
        // 3 MiB fits under the 4 MiB limit and forces the buffer to grow; two of them in one line
        // make 6 MiB and are refused.
        var big = new string('x', 3 * 1024 * 1024);
        // a pipe hands out at most 64 KiB a read
        var reader = new HostLineReader(new Trickle(Utf8(big + "\nsmall\n" + big + big + "\nafter\n"), 64 * 1024), maxLineBytes: 4 * 1024 * 1024);
        Assert.Equal(HostLineKind.Line, reader.Next());
        Assert.Equal(big.Length, reader.Line.Length);
        Assert.Equal(HostLineKind.Line, reader.Next());
        Assert.Equal("small", Encoding.UTF8.GetString(reader.Line));
        // The buffer is back at its initial size by the time the next short line is returned, so
        // one large command does not hold its memory for the rest of the run.
        Assert.Equal(HostLineReader.InitialBufferBytes, reader.BufferBytes);
        Assert.Equal(HostLineKind.TooLong, reader.Next());
        // The count covers the whole refused line, including the part that had been buffered
        // before the limit was passed.
        Assert.Equal(2L * big.Length, reader.DiscardedBytes);
        Assert.Equal(HostLineReader.InitialBufferBytes, reader.BufferBytes);
        Assert.Equal(HostLineKind.Line, reader.Next());
        Assert.Equal("after", Encoding.UTF8.GetString(reader.Line));
    }

    [Fact]
    public void The_reader_survives_every_bad_line_and_takes_the_good_ones()
    {
        using var t = new TestRuntime();
        var target = new GameObject("Receiver").AddComponent<LogAndBridgeTests.Target>();
        var lines = new[]
        {
            "{\"object\":\"\\ud800\",\"method\":\"Echo\",\"arg\":\"1\"}",
            "{\"object\":\"Receiver\",\"method\":\"\\udfff\",\"arg\":\"2\"}",
            "{\"object\":\"Receiver\",\"method\":\"Echo\",\"arg\":\"\\ud83d\"}",
            new string('x', StdioHostTransport.MaxLineBytes + 10),
            "{\"object\":\"Receiver\",\"method\":\"Echo\",\"arg\":\"ok\"}",
        };
        var transport = new StdioHostTransport(new MemoryStream(Utf8(string.Join("\n", lines) + "\n")), new HostOutputCapture());
        var closed = new ManualResetEventSlim();
        // Subscribed before `Attach`, so the event cannot fire unnoticed on input this short.
        transport.InputClosed += closed.Set;
        t.Rt.Bridge.Attach(transport);
        Assert.True(closed.Wait(TimeSpan.FromSeconds(10)));
        // The closed input only tells that the lines were read. The one good command reaches its
        // target when a frame runs.
        t.Step();
        Assert.Equal(new[] { "ok" }, target.Got);
        var ignored = t.Log.Lines.Where(l => l.Type == LogType.Error && l.Condition.StartsWith("Host input ignored: ", StringComparison.Ordinal)).Select(l => l.Condition).ToList();
        // One error for each of the four bad lines, in input order, so the last entry belongs to
        // the oversized one: 16777216 + 10 = 16777226 bytes.
        Assert.Equal(4, ignored.Count);
        Assert.Equal("Host input ignored: the line holds 16777226 bytes, more than the 16777216 a command line may hold", ignored[3]);
    }

    [Fact]
    public void Output_that_waits_is_bounded_and_drops_log_copies_first()
    {
        // The bound counts characters, not lines. The first three lines take 4 + 4 + 2 and fill it
        // exactly.
        var q = new HostOutputQueue(capacityChars: 10);
        Assert.True(q.Add("L1L1", droppable: true));
        Assert.True(q.Add("P1P1", droppable: false));
        Assert.True(q.Add("L2", droppable: true));
        // 4 more do not fit in 10: the oldest log copy goes
        Assert.True(q.Add("P2P2", droppable: false));
        Assert.Equal(1, q.DroppedDroppable);
        // a log copy that fits only by dropping itself: dropped, after the older copy
        Assert.False(q.Add("L3L3L3", droppable: true));
        // "L2" goes first, leaving 8 characters; 8 + 6 is still too much, so the new copy is
        // dropped as well. That makes 1 + 2 = 3.
        Assert.Equal(3, q.DroppedDroppable);
        // messages are kept while they alone fit, beyond the bound
        Assert.True(q.Add("P3", droppable: false));
        // The queue now holds 4 + 4 + 2 = 10 characters and no log copies to give up, so the new
        // message is the one refused.
        Assert.False(q.Add("P4P4P4P4P4", droppable: false));
        Assert.Equal(1, q.DroppedOther);
        // A zero timeout makes `TryTake` return false as soon as the queue is empty, which ends
        // the loop.
        var taken = new List<string>();
        while (q.TryTake(out var line, TimeSpan.Zero)) taken.Add(line);
        Assert.Equal(new[] { "P1P1", "P2P2", "P3" }, taken);
        // with nothing waiting any line gets in, however long
        Assert.True(q.Add(new string('L', 50), droppable: true));
    }

    [Fact]
    public void A_host_that_stops_reading_holds_up_no_sender_and_loses_nothing()
    {
        using var t = new TestRuntime();
        var output = new HostOutputCapture();
        var transport = new StdioHostTransport(new MemoryStream(), output, droppablePrefix: "Log: ");
        t.Rt.Bridge.Attach(transport);
        output.StopReading();
        t.Rt.Bridge.SendToHost("first");
        // The writer must be stuck on "first" before the flood starts; otherwise some lines could
        // be written straight away and the test would not exercise waiting output.
        Assert.True(output.WaitUntilWriterBlocked());
        // Sends from its own thread so that a blocking `SendToHost` shows up as a failed `Join`
        // and does not hang the test run.
        var sending = new Thread(() =>
        {
            for (int i = 0; i < 1000; i++) t.Rt.Bridge.SendToHost(i % 2 == 0 ? "Log: " + i : "message " + i);
        });
        sending.Start();
        // the sender finishes while the host still reads nothing
        Assert.True(sending.Join(TimeSpan.FromSeconds(5)));
        Assert.True(output.WriterBlocked);
        output.Resume();
        // 1001 accounts for "first" plus the thousand lines sent afterwards.
        var lines = output.WaitForText(1001).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var expected = new[] { "first" }.Concat(Enumerable.Range(0, 1000).Select(i => i % 2 == 0 ? "Log: " + i : "message " + i))
            .Select(m => "{\"message\":" + Engine.Json.HostJson.Quote(m) + "}");
        // Log copies and messages must arrive complete and interleaved as sent: being droppable
        // changes nothing while there is room.
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void At_the_bound_log_copies_are_dropped_messages_kept_and_the_drop_reported()
    {
        using var t = new TestRuntime();
        var output = new HostOutputCapture();
        var transport = new StdioHostTransport(new MemoryStream(), output, droppablePrefix: "Log: ", outputCapacityChars: 2000);
        t.Rt.Bridge.Attach(transport);
        output.StopReading();
        t.Rt.Bridge.SendToHost("first");
        Assert.True(output.WaitUntilWriterBlocked());
        // Sends 20 messages and 180 log copies. As JSON lines the messages need about 710
        // characters and fit in 2000; the copies need about 4760, so some have to go.
        for (int i = 0; i < 200; i++) t.Rt.Bridge.SendToHost(i % 10 == 0 ? "TTS message ended: " + i : "Log: copy " + i);
        output.Resume();
        // The warning comes from the writing side at a time the test does not control, hence
        // polling with a deadline.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!t.Log.Contains("Host output: ") && DateTime.UtcNow < deadline) Thread.Sleep(5);
        var lines = output.Lines();
        var messages = lines.Where(l => !l.Contains("Log: ")).ToList();
        Assert.Equal(new[] { "first" }.Concat(Enumerable.Range(0, 20).Select(i => "TTS message ended: " + i * 10)).Select(m => "{\"message\":\"" + m + "\"}"), messages);
        int copies = lines.Length - messages.Count;
        // At least one copy gets through and at least one of the 180 is dropped, without fixing
        // how many fit.
        Assert.InRange(copies, 1, 179);
        // the copies that got through are the newest, in order
        var copyNumbers = lines.Where(l => l.Contains("Log: ")).Select(l => int.Parse(l.Split(' ')[^1].TrimEnd('"', '}'))).ToList();
        Assert.Equal(copyNumbers.OrderBy(n => n), copyNumbers);
        // The final send, i = 199, is a copy, and dropping the oldest first means it survives.
        Assert.Equal(199, copyNumbers[^1]);
        // Ties the reported number to what really arrived: the copies received and the copies
        // dropped must add up to 180.
        Assert.Contains(t.Log.Lines, l => l.Type == LogType.Warning && l.Condition == $"Host output: the host did not read for a while; {180 - copies} log copies and 0 other messages were dropped so far");
    }

    /// <summary>Counts what has been read from it.</summary>
    private sealed class CountingStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Written by whichever thread reads the stream and polled by the test, so both sides go
        /// through `Interlocked`.
        /// </summary>
        private long _read;
        public long BytesRead => Interlocked.Read(ref _read);
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The cap of 256 keeps a single read from swallowing the whole input, which would make
            // the count useless as a sign of waiting.
            int n = base.Read(buffer, offset, Math.Min(count, 256));
            Interlocked.Add(ref _read, n);
            return n;
        }
    }

    [Fact]
    public void A_host_that_writes_faster_than_the_frames_take_commands_waits_in_its_pipe()
    {
        using var t = new TestRuntime();
        var target = new GameObject("Receiver").AddComponent<LogAndBridgeTests.Target>();
        var lines = Enumerable.Range(0, 100).Select(i => "{\"object\":\"Receiver\",\"method\":\"Echo\",\"arg\":\"" + i.ToString("D3") + new string('x', 97) + "\"}");
        var input = new CountingStream(Utf8(string.Join("\n", lines) + "\n"));
        var transport = new StdioHostTransport(input, new HostOutputCapture(), maxQueuedCommandChars: 1000);
        var closed = new ManualResetEventSlim();
        transport.InputClosed += closed.Set;
        t.Rt.Bridge.Attach(transport);
        // no frame runs: the reader stops once about 1000 characters of commands wait
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (t.Rt.Bridge.QueuedCommandChars <= 1000 && DateTime.UtcNow < deadline) Thread.Sleep(2);
        // a moment in which the reader could read on if it did not wait
        Thread.Sleep(50);
        // The limit is tested between commands, so the count ends slightly above 1000, by less
        // than two commands' worth.
        Assert.InRange(t.Rt.Bridge.QueuedCommandChars, 1001, 1200);
        Assert.True(input.BytesRead < input.Length / 2, $"read {input.BytesRead} of {input.Length} bytes");
        // The input must not count as closed while most of it is still unread.
        Assert.False(closed.IsSet);
        // the frames take the commands up and the reader goes on, to the end, in order
        for (int i = 0; i < 1000 && !closed.IsSet; i++) { t.Step(); Thread.Sleep(1); }
        Assert.True(closed.Wait(TimeSpan.FromSeconds(5)));
        // Takes up commands queued after the loop's last frame but before the input closed.
        t.Step();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i.ToString("D3") + new string('x', 97)), target.Got);
        Assert.Equal(0, t.Rt.Bridge.QueuedCommandChars);
    }
}
