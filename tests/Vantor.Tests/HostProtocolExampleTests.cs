namespace Corvelan.Tests;

/// <summary>
/// The example session of the host protocol page, run as a host developer would run it: the local
/// speech service with the page's key (on a free port in place of the page's), the headless program
/// with its own content cache, the page's host lines sent as written and the page's program lines
/// waited for. Messages the page leaves out (log copies, earlier progress) may come in between.
/// </summary>
public sealed class HostProtocolExampleTests : IDisposable
{
    private const string PagePort = "5055";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-protocol-" + Guid.NewGuid().ToString("N"));

    public HostProtocolExampleTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The example's lines: host lines ('>') and program lines ('<'), without their marks.</summary>
    private static List<(bool FromHost, string Line)> ExampleSession()
    {
        var page = File.ReadAllLines(Path.Combine(Vantor.Speech.Tests.SpeechServiceProcess.RepoRoot(), "docs", "host-protocol.md"));
        int heading = Array.IndexOf(page, "## Example session");
        Assert.True(heading >= 0, "the page has no example session");
        int open = Array.IndexOf(page, "```", heading);
        int close = Array.IndexOf(page, "```", open + 1);
        return page[(open + 1)..close].Select(l => (l.StartsWith("> ", StringComparison.Ordinal), l[2..])).ToList();
    }

    [SkippableFact]
    public void The_example_session_of_the_protocol_page_runs_as_written()
    {
        Skip.If(!File.Exists("/usr/bin/espeak-ng") && !File.Exists("/usr/local/bin/espeak-ng"), "espeak-ng is not installed (./setup.sh installs it)");
        var session = ExampleSession();
        var keyLine = session.Select(s => s.Line).Single(l => l.Contains("\"SetTtsKey\"", StringComparison.Ordinal));
        var key = System.Text.Json.JsonDocument.Parse(keyLine).RootElement.GetProperty("arg").GetString();
        using var service = new Vantor.Speech.Tests.SpeechServiceProcess(key, testMode: false);
        using var program = new HostedProgram(new Dictionary<string, string> { ["VANTOR_CONTENT_CACHE"] = Path.Combine(_dir, "cache") });

        var read = new List<string>();
        for (int i = 0; i < session.Count; i++)
        {
            var (fromHost, line) = session[i];
            if (fromHost)
            {
                program.SendRaw(line.Replace("127.0.0.1:" + PagePort, "127.0.0.1:" + service.Port, StringComparison.Ordinal));
                continue;
            }
            // The program's lines up to the next host line: each comes, whatever their order.
            var expected = new List<string>();
            for (; i < session.Count && !session[i].FromHost; i++) expected.Add(session[i].Line);
            i--;
            var waiting = expected.ToHashSet();
            read.AddRange(program.ReadLinesUntil(l => waiting.Remove(l) && waiting.Count == 0));
        }

        // The order the page gives for the lesson's start.
        var messages = read.Select(HostedProgram.Message).ToList();
        int requested = messages.IndexOf("Asset bundle download request sent"), completed = messages.IndexOf("Asset bundle download completed");
        int loaded = messages.IndexOf("Activity loaded"), ready = messages.IndexOf("Activity ready");
        int lastProgress = messages.FindLastIndex(m => m.StartsWith("Asset bundle download progress: ", StringComparison.Ordinal));
        int firstProgress = messages.FindIndex(m => m.StartsWith("Asset bundle download progress: ", StringComparison.Ordinal));
        Assert.True(requested < firstProgress && lastProgress < completed && completed < ready && loaded < ready,
            "the lesson's start came in another order: " + string.Join(" | ", messages.Where(m => !m.StartsWith("Log: ", StringComparison.Ordinal))));
        var (exitCode, _, err) = program.Finish();
        Assert.Equal(0, exitCode);
        Assert.DoesNotContain(err.Split('\n'), l => l.StartsWith("[exception]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
