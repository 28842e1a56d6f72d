/*
 * Checks that a WAV file can be read in full while its recorder is still open, by polling the
 * sizes in its header until they cover the block that was written.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class WavRecorderTests
{
    /// <summary>
    /// The recorder still has the file open for writing, so this reader must allow shared writing
    /// or the open can be refused.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void A_recording_never_closed_still_says_how_much_it_holds()
    {
        var path = Path.Combine(Path.GetTempPath(), "rec-open-" + Guid.NewGuid().ToString("N") + ".wav");
        var rec = new WavRecorder(path, sampleRate: 8000, channels: 1);
        try
        {
            var block = Enumerable.Range(0, 8000).Select(i => (i % 100) / 100f).ToArray();
            rec.OnMixedBlock(block, 1);
            // The recorder is left open, as by a program that died: the header must catch up on its own.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            byte[] bytes;
            do
            {
                Thread.Sleep(50);
                bytes = ReadShared(path);
            }
            while (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)) < 8000 * 4 && DateTime.UtcNow < deadline);
            // The field at byte 40 is the size of the sample data: 8000 values of 4 bytes, 32000.
            // The one at byte 4 also counts 36 bytes of header, which gives 32036.
            Assert.Equal(8000u * 4, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
            Assert.Equal(36u + 8000 * 4, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
            Assert.Equal(block, WavFile.Read(bytes).Samples);
        }
        finally
        {
            rec.Dispose();
            File.Delete(path);
        }
    }
}
