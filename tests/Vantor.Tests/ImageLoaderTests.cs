/*
 * Checks the image loader's notes, retries, sharing, caching and cancellation by running it in a
 * booted runtime against a real loopback server. Each test builds its own ImageLoaderFixture,
 * starts loads through its Loader, and then runs frames until the load or a condition is reached.
 * The evidence is the list of host notes, the server's hit count per path and the loader's
 * CachedCount. A load that needs the network has to be driven by frames before its result is read,
 * because the fixture only takes a result from a task that has ended.
 */
using System.Net;
using System.Net.Sockets;
using Corvelan.Common.Data;
using Corvelan.Common.Services;
using Engine;
using Engine.Rendering;

namespace Corvelan.Tests;

/// <summary>A booted runtime and its image loader, with images served over loopback by Kestrel.</summary>
public sealed class ImageLoaderFixture : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Property initializers cannot await, so the start is blocked on here. They run in textual
    /// order and before the constructor body, so the server is listening before the runtime boots,
    /// and T exists when the constructor sets the delay.
    /// </summary>
    public ImageServer Server { get; } = ImageServer.Start().GetAwaiter().GetResult();
    public VantorTestRuntime T { get; } = VantorTestRuntime.BootedAndQuiet();
    public ImageLoader Loader => (ImageLoader)T.Resolve<IImageLoader>();

    /// <summary>
    /// The delay is set before a test can start a load. The short default keeps the tests that go
    /// through several retries quick.
    /// </summary>
    public ImageLoaderFixture(int retryDelayMs = 50) => T.Resolve<DevConfig>().TexturesRequestRetryDelay = retryDelayMs;

    /// <summary>Host notes (forwarded log lines left out).</summary>
    public List<string> Notes() => T.Host.Messages.Where(m => !m.StartsWith("Log: ", StringComparison.Ordinal)).ToList();

    /// <summary>Runs frames until the load ends (bounded) and gives it back.</summary>
    public Task<Texture2D?> Await(Task<Texture2D?> load)
    {
        // IsCompleted is also true for a cancelled or faulted task, and the task is returned
        // unread, so a test can await a cancelled load here without an exception.
        Assert.True(T.Rt.RunUntil(() => load.IsCompleted, Wait), "the load did not end in time");
        return load;
    }

    /// <summary>Runs frames until the load ends (bounded) and gives its result.</summary>
    public Texture2D? Result(Task<Texture2D?> load) => Await(load).GetAwaiter().GetResult();

    /// <summary>The result of a load that has already ended.</summary>
    public static Texture2D? Done(Task<Texture2D?> load)
    {
        // No frames are run here, so the assertion proves the load needed none since the caller
        // last looked, and GetResult cannot block.
        Assert.True(load.IsCompletedSuccessfully);
        return load.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Gives false when the time runs out, so callers assert the result.
    /// </summary>
    public bool RunUntil(Func<bool> condition) => T.Rt.RunUntil(condition, Wait);

    public void Dispose()
    {
        // The runtime goes before the server. The server's own disposal opens its gate, so a
        // request still held there does not hold up the stop.
        T.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

public class ImageLoaderTests
{
    private const string Starting = ImageLoader.STARTING, Downloaded = ImageLoader.DOWNLOADED,
        Empty = ImageLoader.EMPTY_IMAGE, Failed = ImageLoader.EXCEPTION;

    /// <summary>
    /// The served image has a single colour, so one pixel stands for all. For "a" the hash is 17 *
    /// 31 + 97 = 624 (0x270), which gives red 112, green 2 and blue 200, with alpha 255.
    /// </summary>
    private static void AssertImageOf(string name, Texture2D? texture)
    {
        Assert.NotNull(texture);
        Assert.False(texture!.IsDestroyed);
        Assert.Equal(ImageServer.ImageSize, texture.Width);
        var (r, g, b) = ImageServer.ColourOf(name);
        var p = texture.GetPixel32(1, 2);
        Assert.Equal((r, g, b, (byte)255), (p.R, p.G, p.B, p.A));
    }

    /// <summary>
    /// An empty body counts as downloaded but gives no image, and it is neither retried nor cached.
    /// For /flaky/2/b.png the first two requests get a 500 and the third gets the image: six notes
    /// and three hits.
    /// </summary>
    [Theory]
    // path, the notes in order (S starting, D downloaded, E empty, X exception), image name or none
    [InlineData("/img/a.png", "S D", "a")]
    [InlineData("/empty.png", "S D E", null)]
    [InlineData("/flaky/2/b.png", "S X S X S D", "b")]
    public void One_load_sends_its_notes_in_order_and_caches_only_an_image(string path, string notes, string? image)
    {
        using var f = new ImageLoaderFixture();
        var url = f.Server.Url(path);
        var result = f.Result(f.Loader.Load(url, CancellationToken.None));

        // A failure note ends in error text, so its expected entry is only a prefix; the loop
        // below recognises it by its ", error - " ending.
        var expected = notes.Split(' ').Select(k => k switch
        {
            "S" => Starting + url, "D" => Downloaded + url, "E" => Empty + url, _ => Failed + url + ", error - ",
        }).ToList();
        var actual = f.Notes();
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            if (expected[i].EndsWith(", error - ", StringComparison.Ordinal))
            {
                Assert.StartsWith(expected[i], actual[i]);
                Assert.Contains("500", actual[i]);
            }
            else Assert.Equal(expected[i], actual[i]);

        if (image == null) Assert.Null(result); else AssertImageOf(image, result);
        Assert.Equal(image == null ? 0 : 1, f.Loader.CachedCount);
        Assert.Equal(path.StartsWith("/flaky") ? 3 : 1, f.Server.Hits(path));
    }

    /// <summary>
    /// Attribute arguments must be constants, so a null path stands for the closed port, whose
    /// number is known only at run time.
    /// </summary>
    [Theory]
    [InlineData("/missing.png", "404")]
    [InlineData("/text.png", "not a PNG or JPEG image")]
    [InlineData(null, "Connection refused")]
    [InlineData("/redirect.png?to=file:///etc/hostname", "redirected to file:///etc/hostname, which is refused: only https (or http on loopback)")]
    [InlineData("/redirect.png?to=http://192.0.2.1/a.png", "redirected to http://192.0.2.1/a.png, which is refused: plain http is only allowed to a loopback address")]
    [InlineData("/loop.png", "redirected more than 5 times")]
    [InlineData("/huge.png", "The image is 8000×8000 pixels, more than the 16777216 allowed")]
    public void A_url_that_never_downloads_is_tried_again_after_each_delay_until_cancelled(string? path, string error)
    {
        using var f = new ImageLoaderFixture();
        var url = path == null ? ClosedPortUrl() : f.Server.Url(path);
        using var cts = new CancellationTokenSource();
        var load = f.Loader.Load(url, cts.Token);

        // Three failures show that the retry repeats instead of happening just once.
        Assert.True(f.RunUntil(() => f.Notes().Count(n => n.StartsWith(Failed + url + ", error - ", StringComparison.Ordinal)) >= 3));
        cts.Cancel();
        f.Await(load);
        // The notes are copied after the load has ended; ten more frames must then add none, which
        // shows that cancelling ended the retries.
        var notes = f.Notes();
        f.T.Step(10);

        Assert.True(load.IsCanceled);
        Assert.Equal(notes, f.Notes());
        Assert.Equal(0, f.Loader.CachedCount);
        var failure = notes.First(n => n.StartsWith(Failed, StringComparison.Ordinal));
        Assert.Contains(error, failure);
        // every attempt starts with its own note, and every failure is followed by another start
        Assert.All(notes.Where((_, i) => i % 2 == 0), n => Assert.Equal(Starting + url, n));
        Assert.All(notes.Where((_, i) => i % 2 == 1), n => Assert.StartsWith(Failed + url + ", error - ", n));
    }

    [Fact]
    public void The_delay_between_attempts_stands_still_at_time_scale_zero()
    {
        using var f = new ImageLoaderFixture(retryDelayMs: 1000);
        var url = f.Server.Url("/flaky/1/c.png");
        var load = f.Loader.Load(url, CancellationToken.None);
        // Two notes mean the start and the failure, so the load is now waiting out its delay.
        Assert.True(f.RunUntil(() => f.Notes().Count == 2));
        f.T.Rt.Time.TimeScale = 0f;
        f.T.Step(300);
        Assert.Equal(2, f.Notes().Count);

        f.T.Rt.Time.TimeScale = 1f;
        // The delay is 1000 ms. With frames of 1/60 s, 59 of them make about 983 ms and 61 about
        // 1017 ms, so the second attempt starts within the last two.
        f.T.Step(59);
        Assert.Equal(2, f.Notes().Count);
        f.T.Step(2);
        Assert.Equal(Starting + url, f.Notes()[2]);
        AssertImageOf("c", f.Result(load));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_url_writes_the_error_line_and_gives_none_at_once(string? url)
    {
        using var f = new ImageLoaderFixture();
        var load = f.Loader.Load(url!, CancellationToken.None);
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Null(ImageLoaderFixture.Done(load));
        // The error goes to the log, and Notes leaves out forwarded log lines, so the list stays
        // empty.
        Assert.Empty(f.Notes());
        Assert.Contains(f.T.Log.Lines, l => l.Type == LogType.Error && l.Condition == "ImageLoader: empty url passed");
    }

    /// <summary>
    /// These loads fault without any frame being run and are not retried, unlike a server error.
    /// The last row does use http, but its host is not loopback.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("not a url")]
    [InlineData("http://192.0.2.1/a.png")]
    public void An_address_that_is_not_http_fails_the_load_at_once_without_a_note(string url)
    {
        using var f = new ImageLoaderFixture();
        var load = f.Loader.Load(url, CancellationToken.None);
        Assert.True(load.IsFaulted);
        // Task.Exception wraps the failure in an AggregateException, so the message is read from
        // the inner one.
        Assert.Contains(url, load.Exception!.InnerException!.Message);
        Assert.Empty(f.Notes());
        Assert.Equal(0, f.Loader.CachedCount);
    }

    [Fact]
    public void A_cached_url_is_given_out_again_with_one_note_even_when_destroyed_elsewhere()
    {
        using var f = new ImageLoaderFixture();
        var url = f.Server.Url("/img/d.png");
        var first = f.Result(f.Loader.Load(url, CancellationToken.None));
        // Clears the first load's notes, so that only the cache note is compared below.
        f.T.Host.Clear();

        var second = f.Loader.Load(url, CancellationToken.None);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Same(first, ImageLoaderFixture.Done(second));
        Assert.Equal(new[] { ImageLoader.USING_CACHED + url }, f.Notes());

        EngineObject.Destroy(first);
        // The same reference comes back although the texture was destroyed, and the hit count
        // shows that no second download took place.
        Assert.Same(first, ImageLoaderFixture.Done(f.Loader.Load(url, CancellationToken.None)));
        Assert.Equal(1, f.Server.Hits("/img/d.png"));
    }

    [Fact]
    public void Two_loads_of_one_url_at_once_share_one_download_and_one_texture()
    {
        using var f = new ImageLoaderFixture();
        var url = f.Server.Url("/gated/e.png");
        var a = f.Loader.Load(url, CancellationToken.None);
        var b = f.Loader.Load(url, CancellationToken.None);
        // The gate holds the response, so both loads are surely under way together. The five
        // frames after this give a second request time to show up before the hits are counted.
        Assert.True(f.RunUntil(() => f.Server.Hits("/gated/e.png") == 1));
        f.T.Step(5);
        f.Server.OpenGate();
        var ta = f.Result(a);
        var tb = f.Result(b);

        Assert.Same(ta, tb);
        AssertImageOf("e", ta);
        Assert.Equal(1, f.Server.Hits("/gated/e.png"));
        Assert.Equal(1, f.Loader.CachedCount);
        Assert.Equal(new[] { Starting + url, Downloaded + url }, f.Notes());
    }

    [Fact]
    public void A_shared_download_goes_on_while_one_caller_still_waits_and_stops_when_none_does()
    {
        using var f = new ImageLoaderFixture();
        var url = f.Server.Url("/gated/g.png");
        using var ctsA = new CancellationTokenSource();
        using var ctsB = new CancellationTokenSource();
        var a = f.Loader.Load(url, ctsA.Token);
        var b = f.Loader.Load(url, ctsB.Token);
        Assert.True(f.RunUntil(() => f.Server.Hits("/gated/g.png") == 1));
        ctsA.Cancel();
        f.T.Step(3);
        Assert.True(a.IsCanceled);
        // Cancelling one caller ends only that caller's task; the other keeps waiting on the
        // shared download.
        Assert.False(b.IsCompleted);

        ctsB.Cancel();
        f.T.Step(3);
        Assert.True(b.IsCanceled);
        // Stopping the download writes no failure note and starts no retry.
        Assert.Equal(new[] { Starting + url }, f.Notes());

        // a later load starts afresh
        f.Server.OpenGate();
        AssertImageOf("g", f.Result(f.Loader.Load(url, CancellationToken.None)));
        // The server counts a request on arrival, so the abandoned one is included.
        Assert.Equal(2, f.Server.Hits("/gated/g.png"));
        Assert.Equal(new[] { Starting + url, Starting + url, Downloaded + url }, f.Notes());
    }

    [Fact]
    public void A_download_ending_after_the_stop_is_not_cached_and_gives_none()
    {
        using var f = new ImageLoaderFixture();
        var cachedUrl = f.Server.Url("/img/h.png");
        var cached = f.Result(f.Loader.Load(cachedUrl, CancellationToken.None))!;
        var url = f.Server.Url("/gated/i.png");
        var late = f.Loader.Load(url, CancellationToken.None);
        // The request must have reached the server before the loader is disposed, or the download
        // would not be in flight at the stop.
        Assert.True(f.RunUntil(() => f.Server.Hits("/gated/i.png") == 1));

        f.Loader.Dispose();
        Assert.True(cached.IsDestroyed);
        Assert.Equal(0, f.Loader.CachedCount);

        f.Server.OpenGate();
        Assert.Null(f.Result(late));
        Assert.Equal(0, f.Loader.CachedCount);
        // The late download still writes its note, but its image is dropped: the result is null
        // and the cache stays empty.
        Assert.Equal(Downloaded + url, f.Notes()[^1]);
    }

    /// <summary>An address on a loopback port that nothing listens on.</summary>
    private static string ClosedPortUrl()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is open,
        // and stopping it leaves the port closed, so a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port + "/x.png";
    }
}
