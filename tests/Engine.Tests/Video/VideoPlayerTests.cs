/*
 * Tests check VideoPlayer against scripted sources that need no file, and once against a real clip
 * made with ffmpeg. The factory that opens a clip is static, so a test swaps in its own source
 * before the player opens anything, and Dispose puts the real one back. Decoding runs on another
 * thread, while frames are shown and events raised as the runtime steps, so tests wait with
 * StepUntil, which steps and sleeps until a condition holds or time runs out. Pixel bytes carry
 * the frame number, which ties the picture shown to FrameIndex.
 */
using System.Diagnostics;
using Engine.Rendering;
using Engine.Video;

namespace Engine.Tests;

/// <summary>The video player: preparing on the worker thread, showing frames on time, speed, looping, failures.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly TestRuntime _t = new();
    /// <summary>
    /// Read when the test object is built, before the test body can replace the static factory.
    /// </summary>
    private readonly Func<VideoClip, IVideoFrameSource> _realFactory = VideoPlayer.SourceFactory;

    public void Dispose()
    {
        VideoPlayer.SourceFactory = _realFactory;
        _t.Dispose();
    }

    /// <summary>
    /// Makes a player whose clip opens as an in-memory source; the path is never read. The factory
    /// hands back this same source each time, so a second call replaces it for players that open
    /// their clip later.
    /// </summary>
    private (VideoPlayer Player, ScriptedFrameSource Source) Scripted(int frames = 5, bool looping = true)
    {
        var source = new ScriptedFrameSource(frames: frames);
        VideoPlayer.SourceFactory = _ => source;
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("scripted", "/nowhere/scripted.mp4");
        player.IsLooping = looping;
        return (player, source);
    }

    [Fact]
    public void Prepare_completes_on_the_main_thread_and_play_shows_frames_as_their_time_comes()
    {
        var (player, _) = Scripted();
        var events = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        player.PrepareCompleted += p => events.Add($"prepared {p.Width}x{p.Height} on main {Environment.CurrentManagedThreadId == mainThread}");
        player.FrameReady += (_, i) => events.Add("frame " + i);
        // Set so that the FrameReady handler above is called and the list records the frames.
        player.SendFrameReadyEvents = true;
        var target = new RenderTexture(4, 2, 0);
        player.TargetTexture = target;

        player.Prepare();
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => player.IsPrepared));
        Assert.Equal("prepared 4x2 on main True", events[0]);
        Assert.False(player.IsPlaying);
        // Prepared but not started: -1 means that no frame has been shown yet.
        Assert.Equal(-1, player.FrameIndex);

        player.Play();
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => player.FrameIndex >= 0));
        Assert.Equal("frame 0", events[1]);
        Assert.Same(player.Frame, target.Feed);
        // 30 frames a second, 60 steps a second: a new frame every second step
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => player.FrameIndex >= 2));
        // This comparison holds in the first pass only. After a rewind the source's bytes start at
        // 0 again while FrameIndex goes on counting.
        Assert.Equal((byte)player.FrameIndex, player.Frame!.Pixels[0]);
    }

    /// <summary>A source that decodes a frame only when the test lets it: a decoder falling behind.</summary>
    private sealed class GatedSource : IVideoFrameSource
    {
        /// <summary>
        /// Each permit lets one frame be decoded. It starts at 0, so ReadFrame blocks until the
        /// test releases one.
        /// </summary>
        public readonly SemaphoreSlim Gate = new(0);
        private int _next;
        public int Width => 4;
        public int Height => 2;
        public double FrameRate => 30;
        public bool ReadFrame(Span<byte> rgba)
        {
            // The wait is bounded; when it runs out, the source reports the end of the video, so a
            // failed test cannot block the decoding thread for good.
            if (!Gate.Wait(5000)) return false;
            rgba[..(Width * Height * 4)].Fill((byte)_next++);
            return true;
        }
        public void Rewind() => _next = 0;
        /// <summary>
        /// Hands out plenty of permits to wake a ReadFrame that is still waiting, so the decoder
        /// can finish.
        /// </summary>
        public void Dispose() => Gate.Release(100);
    }

    [Fact]
    public void A_decoder_that_falls_behind_shows_each_frame_as_it_arrives()
    {
        var source = new GatedSource();
        VideoPlayer.SourceFactory = _ => source;
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("slow", "/slow.mp4");
        player.Play();
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => player.IsPlaying));
        _t.Step(30);   // half a second late: fifteen frames are due and none is decoded
        for (int frame = 0; frame < 3; frame++)
        {
            // One permit gives one frame, so the player has no later frame to jump to. It must
            // show 0, 1 and 2 in turn although the clock is already past all three.
            source.Gate.Release();
            Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => player.FrameIndex == frame));
            Assert.Equal((byte)frame, player.Frame!.Pixels[0]);
        }
    }

    [Fact]
    public void A_speed_of_zero_holds_the_picture()
    {
        var (player, _) = Scripted();
        player.Play();
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => player.FrameIndex >= 0));
        player.PlaybackSpeed = 0f;
        long held = player.FrameIndex;
        // The short sleeps give the decoder time to get further ahead, so a held picture is due to
        // the speed and not to a lack of frames.
        for (int i = 0; i < 30; i++) { Thread.Sleep(1); _t.Step(); }
        Assert.Equal(held, player.FrameIndex);
        Assert.True(player.IsPlaying);

        // Neither a negative speed nor NaN is taken over: the speed reads 0 after both.
        player.PlaybackSpeed = -1f;
        player.PlaybackSpeed = float.NaN;
        Assert.Equal(0f, player.PlaybackSpeed);
    }

    [Fact]
    public void A_looping_clip_starts_again_and_a_clip_that_does_not_loop_stops_at_its_end()
    {
        var (looping, loopSource) = Scripted(frames: 3);
        looping.Play();
        // With three frames a pass, index 7 lies in the third pass (0 to 2, 3 to 5, 6 to 8), so
        // the source must have been rewound at least twice.
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => looping.FrameIndex >= 7));
        Assert.True(loopSource.Rewinds >= 2);
        Assert.True(looping.IsPlaying);

        var (once, _) = Scripted(frames: 3, looping: false);
        once.Play();
        // A player still preparing may not be playing either, so IsPrepared is needed to tell the
        // end of the clip from its start.
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => !once.IsPlaying && once.IsPrepared));
        // The last of the three frames stays shown after the stop.
        Assert.Equal(2, once.FrameIndex);
    }

    [Fact]
    public void Showing_frames_allocates_nothing_in_steady_state()
    {
        // A thousand frames keep the end of the clip, and so any rewind, out of the measured
        // second. Six frames are shown first as a warm-up, and only this thread's allocations are
        // counted, not the decoder's.
        var (player, _) = Scripted(frames: 1000);
        player.Play();
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => player.FrameIndex >= 5));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) _t.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Destroying_the_player_stops_its_decoder()
    {
        var (player, source) = Scripted();
        player.Prepare();
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => player.IsPrepared));
        EngineObject.Destroy(player.GameObject);
        _t.Step();
        // The source may be disposed on the decoding thread, so the test waits for the flag
        // instead of reading it once.
        Assert.True(SpinWait.SpinUntil(() => source.Disposed, 5000));
    }

    [Fact]
    public void A_clip_that_cannot_be_opened_is_an_error_naming_it()
    {
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        // No factory is swapped in here, so the real one meets a path that the random name keeps
        // from existing.
        player.Clip = new VideoClip("missing", Path.Combine(Path.GetTempPath(), "no-such-video-" + Guid.NewGuid().ToString("N") + ".mp4"));
        string? reason = null;
        player.ErrorReceived += (_, r) => reason = r;
        player.Play();
        // Play itself does not throw. The failure arrives while stepping, both as an event with
        // the reason and as a logged error that names the clip.
        Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => reason != null));
        Assert.Contains("is missing", reason);
        Assert.Contains(_t.Log.Lines, l => l.Type == LogType.Error && l.Condition.Contains("Video 'missing'"));
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void FFmpeg_decodes_a_real_file_with_its_size_rate_and_colours()
    {
        var dir = Path.Combine(Path.GetTempPath(), "video-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "red.mp4");
            // Makes half a second of plain red at 10 frames a second, which is five frames. The
            // ffmpeg program must be found on the path, or the test fails.
            var ff = Process.Start(new ProcessStartInfo("ffmpeg", $"-v error -y -f lavfi -i color=c=red:s=32x16:r=10 -t 0.5 -pix_fmt yuv420p \"{file}\"") { RedirectStandardError = true })!;
            Assert.True(ff.WaitForExit(20000) && ff.ExitCode == 0, "ffmpeg could not make the test clip: " + ff.StandardError.ReadToEnd());

            var player = new GameObject("Video").AddComponent<VideoPlayer>();
            player.Clip = new VideoClip("red", file);
            player.Play();
            // Index 7 is beyond the clip's five frames, so this also shows that a player loops
            // unless told otherwise and that the real source can rewind.
            Assert.True(ScriptedFrameSource.StepUntil(_t.Rt, () => player.FrameIndex >= 7, 20000));
            Assert.Equal((32, 16, 10.0), (player.Width, player.Height, player.FrameRate));
            var px = player.Frame!.GetPixel32(16, 8);
            // Wide margins, because conversion to YUV and lossy compression shift the colour a
            // little from pure red.
            Assert.True(px.R > 200 && px.G < 60 && px.B < 60, $"not red: {px}");
        }
        finally
        {
            // A file that is still in use must not turn a passed test into a failure or hide the
            // real one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
