/*
 * Checks the buffer that hands appended clips to two readers. AudioSourceRead fills a block from
 * ReadPointer, advances it, and adds zeros to the timeline when values run out; LipsyncRead copies
 * from a given position and also sets a clean-up limit. Tick then drops values that lie before
 * both the read pointer and that limit. Positions count from the last reset and are not renumbered
 * by a drop, so RemovedCount plus HeldCount equals the total. The tests run on one thread and make
 * these calls in turn.
 */
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;

namespace Corvelan.Tests.Audio;

public class StreamAudioBufferTests
{
    /// <summary>
    /// Gives consecutive whole numbers, so a value tells its own position. The default start of 1
    /// keeps real samples distinct from the zeros of an underrun; tests that pass 0 can compare
    /// values with positions directly.
    /// </summary>
    private static MyAudioClip Clip(int n, float from = 1) => MyAudioClip.Create(Enumerable.Range(0, n).Select(i => from + i).ToArray(), 24000, 1);

    /// <summary>
    /// Each call moves the read pointer on by n, so successive calls return successive stretches of
    /// the timeline.
    /// </summary>
    private static float[] Read(StreamAudioBuffer b, int n) { var d = new float[n]; b.AudioSourceRead(d); return d; }

    [Fact]
    public void An_empty_buffer_plays_a_block_of_silence_and_keeps_it_on_the_timeline()
    {
        var b = new StreamAudioBuffer();
        var block = Read(b, 1024);
        Assert.All(block, v => Assert.Equal(0f, v));
        Assert.Equal(0, b.FirstZeroPointer);
        // The zeros are counted as if they had been appended. This keeps the total from falling
        // behind the read pointer.
        Assert.Equal(1024, b.GetTotalSamplesCount());
        Assert.Equal(1024, b.ReadPointer);
    }

    [Fact]
    public void A_short_buffer_plays_what_it_has_then_zeros_and_marks_the_underrun()
    {
        var b = new StreamAudioBuffer();
        b.AddClip(Clip(600));
        var block = Read(b, 1024);
        Assert.Equal(Enumerable.Range(1, 600).Select(i => (float)i), block[..600]);
        Assert.All(block[600..], v => Assert.Equal(0f, v));
        Assert.Equal(600, b.FirstZeroPointer);
        // 600 real values and 424 zeros make up the full block of 1024.
        Assert.Equal(1024, b.GetTotalSamplesCount());
    }

    [Fact]
    public void The_underrun_mark_keeps_the_first_start_is_cleared_by_a_clip_and_survives_reset()
    {
        var b = new StreamAudioBuffer();
        Read(b, 100);
        Read(b, 100);
        Assert.Equal(0, b.FirstZeroPointer);
        b.AddClip(Clip(10));
        Assert.Null(b.FirstZeroPointer);
        Read(b, 100);
        // The timeline holds 200 zeros and 10 values. The third read starts at 200, takes the 10
        // values and runs dry at 210, where the new mark is set.
        Assert.Equal(210, b.FirstZeroPointer);
        b.Reset();
        Assert.Equal(210, b.FirstZeroPointer);
    }

    [Fact]
    public void A_clip_after_an_underrun_plays_right_after_the_silence()
    {
        var b = new StreamAudioBuffer();
        Read(b, 300);
        b.AddClip(Clip(50, from: 7));
        // The clip lands at position 300, after the silence already played, so the total is 300 +
        // 50. It is not placed back at 0, where the read pointer has already passed.
        Assert.Equal(350, b.GetTotalSamplesCount());
        var block = Read(b, 50);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => 7f + i), block);
    }

    [Theory]
    [InlineData(5000, 6000, 0)]     // beyond the total: all zeros
    [InlineData(5000, 4990, 10)]    // the last ten held values, then zeros
    [InlineData(5000, 100, 64)]     // fully held
    public void Lipsync_reads_the_held_values_from_a_position_and_zeros_past_them(int total, int start, int heldInBlock)
    {
        var b = new StreamAudioBuffer();
        b.AddClip(Clip(total, from: 0));
        var block = new float[64];
        b.LipsyncRead(block, start, 0);
        // In the second case 5000 - 4990 leaves 10 values, so indexes 0 to 9 hold 4990 to 4999 and
        // the other 54 are zero.
        for (int i = 0; i < 64; i++) Assert.Equal(i < heldInBlock ? start + i : 0f, block[i]);
    }

    [Fact]
    public void A_lipsync_read_from_a_dropped_position_starts_at_the_first_held_value()
    {
        var b = new StreamAudioBuffer();
        b.AddClip(Clip(10000, from: 0));
        Read(b, 5000);
        var block = new float[8];
        // The last argument is the clean-up limit. The audio side has read 5000, so the tick below
        // drops up to the smaller number, 4000.
        b.LipsyncRead(block, 4000, 4000);
        b.Tick();
        Assert.Equal(4000, b.RemovedCount);
        // Position 1000 is gone. The read moves up to 4000, the first value still held, instead of
        // failing or returning zeros.
        b.LipsyncRead(block, 1000, 4000);
        Assert.Equal(Enumerable.Range(4000, 8).Select(i => (float)i), block);
    }

    [Theory]
    [InlineData(5000, 0, 0)]        // no lip-sync read yet: nothing dropped
    [InlineData(5000, 3000, 3000)]  // the analyser is behind the audio thread
    [InlineData(2000, 3000, 2000)]  // the audio thread is behind the analyser
    public void Each_frame_drops_what_both_readers_have_passed(int read, int cleanup, int removed)
    {
        var b = new StreamAudioBuffer();
        b.AddClip(Clip(20000, from: 0));
        Read(b, read);
        // The call is left out for 0, so that case ticks a buffer for which no limit was ever set.
        if (cleanup > 0) b.LipsyncRead(new float[4], cleanup, cleanup);
        b.Tick();
        Assert.Equal(removed, b.RemovedCount);
        Assert.Equal(20000, b.GetTotalSamplesCount());
        Assert.Equal(20000 - removed, b.HeldCount);
        // Values keep their timeline positions after the drop.
        Assert.Equal(Enumerable.Range(read, 10).Select(i => (float)i), Read(b, 10));
    }

    [Fact]
    public void A_clean_up_limit_behind_the_removed_count_changes_nothing()
    {
        var b = new StreamAudioBuffer();
        b.AddClip(Clip(10000, from: 0));
        Read(b, 6000);
        b.LipsyncRead(new float[4], 5000, 5000);
        b.Tick();
        b.LipsyncRead(new float[4], 1000, 1000);
        b.Tick();
        // The second limit, 1000, lies before the 5000 values already removed. The count must not
        // go back, because those values no longer exist.
        Assert.Equal(5000, b.RemovedCount);
    }

    [Fact]
    public void After_reset_the_total_is_zero_and_remaining_is_minus_the_start()
    {
        var b = new StreamAudioBuffer();
        b.AddClip(Clip(9000));
        Read(b, 4000);
        b.LipsyncRead(new float[4], 4000, 4000);
        b.Tick();
        b.Reset();
        Assert.Equal(0, b.GetTotalSamplesCount());
        // Remaining is the total minus the given position, 0 - 123, and is not clamped at zero.
        Assert.Equal(-123, b.GetRemainingPlaybackSamplesCount(123));
        Assert.Equal(0, b.ReadPointer);
        Assert.Equal(0, b.RemovedCount);
        b.AddClip(Clip(5, from: 3));
        Assert.Equal(new[] { 3f, 4, 5, 6, 7 }, Read(b, 5));
    }

    [Fact]
    public void Values_cross_segment_boundaries_intact_through_appends_reads_and_drops()
    {
        var b = new StreamAudioBuffer();
        // The fixed seed repeats the same clip lengths on each run, so a failure can be
        // reproduced.
        var rnd = new Random(7);
        int appended = 0, read = 0;
        var heard = new List<float>();
        for (int round = 0; round < 300; round++)
        {
            int n = rnd.Next(1, 9000);
            b.AddClip(Clip(n, from: appended));
            appended += n;
            // Reads only while a full 1000 values are waiting, so no underrun puts zeros into the
            // list compared at the end.
            while (read + 1000 <= appended) { heard.AddRange(Read(b, 1000)); read += 1000; }
            // The limit trails the audio reader by 10, so the drop stops there and not at the read
            // pointer. While fewer than 1000 values have been appended, read is 0 and the limit is
            // -10; the removed count must still not fall below 0.
            b.LipsyncRead(new float[16], read - 10, read - 10);
            b.Tick();
            Assert.InRange(b.RemovedCount, 0, b.ReadPointer);
            Assert.InRange(b.ReadPointer, b.RemovedCount, b.GetTotalSamplesCount());
        }
        Assert.Equal(Enumerable.Range(0, read).Select(i => (float)i), heard);
    }

    [Fact]
    public void The_audio_thread_read_allocates_nothing_even_on_underruns()
    {
        var b = new StreamAudioBuffer();
        b.AddClip(Clip(20000));
        var block = new float[512];
        // This first read and tick stay outside the measurement, so one-time costs of the first
        // call are not counted.
        b.AudioSourceRead(block);
        b.Tick();
        long allocated = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            // Several audio blocks per frame, running far past the held audio.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 4; i++) b.AudioSourceRead(block);
            // Only the reads are measured, and only on this thread. What Tick allocates between
            // them does not count.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            b.Tick();
        }
        Assert.Equal(0, allocated);
        // The measured reads ask for 100 × 4 × 512 = 204800 values, far more than the 20000 held.
        // The mark stays at the first position that had no sample, however long the silence grows.
        Assert.Equal(20000, b.FirstZeroPointer);
    }
}
