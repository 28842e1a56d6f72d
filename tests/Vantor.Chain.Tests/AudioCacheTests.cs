/*
 * Tests pin down how TtsAudioCache keeps, replaces and evicts bubbles, using the cache inside a
 * FakeChain limited to two bubbles and 1 MB. Entries are keyed by message id and index, and tests
 * call the cache directly with silent clips whose length alone sets their size. The chain is
 * started with its socket marked as disconnected.
 */
using Corvelan.Lesson.TTS;

namespace Vantor.Chain.Tests;

/// <summary>Least-recently-used bubble audio, bounded by count and size; emptied on low memory.</summary>
public sealed class AudioCacheTests : IDisposable
{
    private readonly FakeChain _chain;

    public AudioCacheTests()
    {
        // Built without starting, so that the connection state can be set before Start runs.
        _chain = new FakeChain(i => { i.Config.AudioCacheMaxCount = 2; i.Config.AudioCacheMaxSizeMb = 1f; }, start: false);
        _chain.Socket.Connected.Value = false;
        _chain.Start();
    }

    public void Dispose() => _chain.Dispose();

    private TtsAudioCache Cache => _chain.Cache;

    /// <summary>
    /// Makes a bubble with one mono clip for each number given. A clip of n samples counts as n * 4
    /// bytes.
    /// </summary>
    private static AudioBubble Bubble(params int[] clipSamples)
    {
        var bubble = new AudioBubble();
        foreach (var n in clipSamples) bubble.AudioClips.Add(MyAudioClip.Create(new float[n], 24000, 1));
        return bubble;
    }

    /// <summary>
    /// In the second case reading "a" makes "b" the oldest, so "c" pushes out "b". In the third,
    /// setting "a" twice fills one place, so "b" still fits and nothing goes.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", "", "b,c")]
    [InlineData("a,b,c", "a", "a,c")]
    [InlineData("a,a,b", "", "a,b")]
    public void The_least_recently_used_bubble_goes_first(string sets, string getBeforeLast, string left)
    {
        var keys = sets.Split(',');
        for (int i = 0; i < keys.Length; i++)
        {
            if (i == keys.Length - 1 && getBeforeLast != "") Assert.True(Cache.TryGet(getBeforeLast, 0, out _));
            Cache.Set(keys[i], 0, Bubble(10));
        }
        // The keys are listed in alphabetical order, so the string shows which are left and not
        // their order of use.
        Assert.Equal(left, string.Join(",", new[] { "a", "b", "c" }.Where(k => Cache.Contains(k, 0))));
    }

    [Fact]
    public void Setting_a_key_again_replaces_its_bubble_and_size()
    {
        Cache.Set("a", 0, Bubble(1000));
        Cache.Set("b", 0, Bubble(10));
        var second = Bubble(2000);
        Cache.Set("a", 0, second);

        Assert.Equal(2, Cache.Count);
        // The 1000 samples first stored under "a" must be taken off the total, or the size would
        // drift upwards with each replacement.
        Assert.Equal(TtsAudioCache.GetSizeMb(Bubble(10)) + TtsAudioCache.GetSizeMb(second), Cache.SizeMb, 6);
        Assert.True(Cache.TryGet("a", 0, out var got));
        Assert.Same(second, got);
        // "a" is now the most recently used: a third key evicts "b".
        Cache.Set("c", 0, Bubble(10));
        Assert.False(Cache.Contains("b", 0));
    }

    [Fact]
    public void A_bubble_larger_than_the_size_limit_is_evicted_by_its_own_set()
    {
        // 300,000 samples * 4 bytes / 1,048,576 is about 1.14 MB, over the limit of 1 even when
        // alone. So "a" goes, and "big" after it, leaving the cache empty.
        Assert.Equal(1.1444091796875f, TtsAudioCache.GetSizeMb(Bubble(300_000)));
        Cache.Set("a", 0, Bubble(10));
        Cache.Set("big", 0, Bubble(300_000));

        Assert.Equal(0, Cache.Count);
        Assert.Equal(0f, Cache.SizeMb);
        Assert.False(Cache.TryGet("big", 0, out _));
    }

    [Fact]
    public void Low_memory_empties_the_cache_with_one_warning()
    {
        Cache.Set("a", 0, Bubble(10));
        _chain.Runtime.Rt.Application.RaiseLowMemory();

        Assert.False(Cache.TryGet("a", 0, out var none));
        Assert.Null(none);
        Assert.Single(_chain.Runtime.Log.Lines, l => l.Condition == "(StreamTts): Application.lowMemory received!" && l.Type == Engine.LogType.Warning);
    }

    [Fact]
    public void Keys_pair_the_message_id_with_the_index_and_null_ids_are_valid()
    {
        Cache.Set("m", 0, Bubble(10));
        // Differs from the first key in both parts. The two lookups that follow mix the parts, so
        // a cache that compared just one of them would wrongly find something.
        Cache.Set(null, 1, Bubble(20));

        Assert.False(Cache.TryGet("m", 1, out _));
        Assert.False(Cache.TryGet(null, 0, out _));
        Assert.True(Cache.TryGet(null, 1, out var got));
        Assert.Equal(20, got.AudioClips[0].samples);
    }

    [Fact]
    public void A_miss_hands_out_nothing_and_changes_no_order()
    {
        Cache.Set("a", 0, Bubble(10));
        Cache.Set("b", 0, Bubble(10));
        Assert.False(Cache.TryGet("zzz", 0, out var none));
        Assert.Null(none);
        // The failed lookup did not count as a use, so "a" is still the oldest and is the one
        // evicted.
        Cache.Set("c", 0, Bubble(10));
        Assert.False(Cache.Contains("a", 0));
    }

    [Fact]
    public void Missing_clips_count_nothing_in_the_size()
    {
        // The casts pick the overload, since a bare null would fit both.
        Assert.Equal(0f, TtsAudioCache.GetSizeMb((AudioBubble?)null));
        Assert.Equal(0f, TtsAudioCache.GetSizeMb((MyAudioClip?)null));
        // Sample values times channels times 4 bytes.
        Assert.Equal(300 * 3 * 4 / 1048576f, TtsAudioCache.GetSizeMb(MyAudioClip.Create(new float[300], 24000, 3)));
    }
}
