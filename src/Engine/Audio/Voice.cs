namespace Engine.Audio;

/// <summary>
/// One clip playing on one source, owned by the mixer. Created and retired on the main thread
/// under the mixer's lock; advanced on the audio thread. Resamples the clip to the output rate by
/// linear interpolation (exact copies when the rates match) and maps clip channels onto the output's.
/// </summary>
internal sealed class Voice
{
    public readonly AudioSource Owner;
    public readonly AudioClip Clip;
    public readonly bool OneShot;
    public readonly float VolumeScale;
    public volatile bool Loop;
    /// <summary>Set by the audio thread when a non-looping static clip has been played out.</summary>
    public volatile bool Finished;
    /// <summary>Retired by the main thread; the audio thread skips it.</summary>
    public volatile bool Stopped;

    private long _framesPulled;
    // Window of clip frames: frames 0 and 1 are the last two frames of the previous block (silence
    // at the start), frames 2.. are pulled for the current block. _pos is the clip time of the next
    // output frame in window frames; it always lies past frame 0, so every output frame falls
    // between two frames the window holds.
    private double _pos = 2;
    private double _ratio;
    private float[] _window = Array.Empty<float>();

    public Voice(AudioSource owner, AudioClip clip, bool loop, bool oneShot, float volumeScale, int outputRate, int blockFrames)
    {
        Owner = owner;
        Clip = clip;
        Loop = loop;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        Configure(outputRate, blockFrames);
    }

    /// <summary>Frames taken from the clip so far (64-bit: never wraps in practice).</summary>
    public long FramesPulled => Interlocked.Read(ref _framesPulled);

    /// <summary>Sizes the window for the output format; main thread, under the mixer's lock.</summary>
    public void Configure(int outputRate, int blockFrames)
    {
        _ratio = (double)Clip.Frequency / outputRate;
        int frames = (int)Math.Ceiling((blockFrames + 1) * _ratio) + 4;
        int need = frames * Clip.Channels;
        if (_window.Length < need)
        {
            var bigger = new float[need];
            _window.AsSpan().CopyTo(bigger);
            _window = bigger;
        }
    }

    /// <summary>
    /// Adds <paramref name="frames"/> output frames of this voice into <paramref name="output"/>,
    /// resampling by linear interpolation (an exact copy when the clip's rate is the output's).
    /// Audio thread.
    /// </summary>
    public void MixInto(float[] output, int frames, int outChannels, float gain)
    {
        int ch = Clip.Channels;
        var w = _window;
        double tLast = _pos + (frames - 1) * _ratio;
        int last = (int)Math.Ceiling(tLast);
        int pull = last - 1;
        if (pull > 0) Pull(w.AsSpan(2 * ch, pull * ch), pull);

        for (int j = 0; j < frames; j++)
        {
            double t = _pos + j * _ratio;
            int i = (int)t;
            float frac = (float)(t - i);
            int ai = i * ch;
            int o = j * outChannels;
            for (int c = 0; c < outChannels; c++)
            {
                int sc = ch == 1 ? 0 : c % ch;
                float a = w[ai + sc];
                float v = frac == 0f ? a : a + (w[ai + ch + sc] - a) * frac;
                output[o + c] += gain == 1f ? v : v * gain;
            }
        }

        // Keep the block's last two frames as the next block's history.
        w.AsSpan((last - 1) * ch, 2 * ch).CopyTo(w.AsSpan(0, 2 * ch));
        _pos = tLast + _ratio - (last - 1);
    }

    private void Pull(Span<float> block, int frames)
    {
        var clip = Clip;
        if (clip.IsStreamed)
        {
            clip.Reader!(block);
            Interlocked.Add(ref _framesPulled, frames);
            return;
        }

        var data = clip.Data!;
        int ch = clip.Channels;
        long pos = _framesPulled;
        int filled = 0;
        while (filled < frames)
        {
            long inClip = Loop ? pos % clip.Samples : pos;
            if (inClip >= clip.Samples)
            {
                block.Slice(filled * ch).Clear();
                break;
            }
            int n = (int)Math.Min(frames - filled, clip.Samples - inClip);
            data.AsSpan((int)inClip * ch, n * ch).CopyTo(block.Slice(filled * ch, n * ch));
            filled += n;
            pos += n;
        }
        if (!Loop && pos >= clip.Samples) Finished = true;
        Interlocked.Exchange(ref _framesPulled, pos);
    }
}
