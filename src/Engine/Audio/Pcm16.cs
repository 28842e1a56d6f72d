using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Signed 16-bit little-endian PCM.</summary>
public static class Pcm16
{
    private const float Scale = 1f / 32768f;

    /// <summary>The samples of <paramref name="bytes"/> as floats in [-1, 1); an odd last byte is ignored.</summary>
    public static float[] ToFloats(ReadOnlySpan<byte> bytes)
    {
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(2 * i)..]) * Scale;
        return samples;
    }
}
