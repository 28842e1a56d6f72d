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
    private double _pos;
    private double _ratio;
    private float[] _scratch = Array.Empty<float>();
    private readonly float[] _carry;

    public Voice(AudioSource owner, AudioClip clip, bool loop, bool oneShot, float volumeScale, int outputRate, int blockFrames)
    {
        Owner = owner;
        Clip = clip;
        Loop = loop;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        _carry = new float[clip.Channels];
        Configure(outputRate, blockFrames);
    }

    /// <summary>Frames taken from the clip so far (64-bit: never wraps in practice).</summary>
    public long FramesPulled => Interlocked.Read(ref _framesPulled);

    /// <summary>Sizes the scratch block for the output format; main thread, under the mixer's lock.</summary>
    public void Configure(int outputRate, int blockFrames)
    {
        _ratio = (double)Clip.Frequency / outputRate;
        int frames = (int)Math.Ceiling(blockFrames * _ratio) + 3;
        int need = frames * Clip.Channels;
        if (_scratch.Length < need) _scratch = new float[need];
    }

    /// <summary>Adds <paramref name="frames"/> output frames of this voice into <paramref name="output"/>. Audio thread.</summary>
    public void MixInto(float[] output, int frames, int outChannels, float gain)
    {
        int ch = Clip.Channels;
        double tLast = _pos + (frames - 1) * _ratio;
        int last = (int)Math.Ceiling(tLast);
        if (last < 0) last = 0;
        int pull = last + 1;
        var block = _scratch.AsSpan(0, pull * ch);
        Pull(block, pull);

        for (int j = 0; j < frames; j++)
        {
            double t = _pos + j * _ratio;
            int i = (int)Math.Ceiling(t);
            float w = (float)(t - (i - 1));
            int bi = i * ch;
            int ai = bi - ch;
            int o = j * outChannels;
            for (int c = 0; c < outChannels; c++)
            {
                int sc = ch == 1 ? 0 : c % ch;
                float b = _scratch[bi + sc];
                float v;
                if (w >= 1f) v = b;
                else
                {
                    float a = ai < 0 ? _carry[sc] : _scratch[ai + sc];
                    v = a + (b - a) * w;
                }
                output[o + c] += gain == 1f ? v : v * gain;
            }
        }

        for (int c = 0; c < ch; c++) _carry[c] = _scratch[last * ch + c];
        _pos = tLast + _ratio - pull;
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
