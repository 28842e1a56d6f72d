/*
 * Starts the desktop program recording to a WAV file, kills it mid-recording, then checks that the
 * file on disk still parses. The test polls the growing file through a shared read until its
 * header reports enough sound, and only then kills the process and compares the header's sizes
 * with the bytes present. Each test instance works in its own temporary folder, deleted on
 * dispose.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Engine.Audio;

namespace Desktop.Tests;

public sealed class RecordingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-rec-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] ReadShared(string path)
    {
        // The recorder still has the file open for writing, so the share mode must allow that.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void A_recording_of_a_program_that_is_killed_stays_playable()
    {
        string wav = Path.Combine(_dir, "killed.wav");
        using var p = Process.Start(DesktopProgram.StartInfo("--headless", "--host", "none", "--record-audio", wav))!;
        try
        {
            p.StandardInput.Close();
            // Drains both pipes; a full one would block the program.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            // Wait (bounded) until the header says it holds more than a second of sound.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // Running out of time does not fail here; the size assertion after the kill reports
            // it.
            while (DateTime.UtcNow < deadline)
            {
                if (File.Exists(wav) && new FileInfo(wav).Length > 44)
                {
                    var head = ReadShared(wav);
                    if (head.Length >= 44 && BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(40)) > 48000 * 2 * 4) break;
                }
                Thread.Sleep(100);
            }
        }
        finally
        {
            p.Kill(entireProcessTree: true); // SIGKILL: nothing gets to close the file
            p.WaitForExit();
        }

        var bytes = File.ReadAllBytes(wav);
        uint dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        Assert.True(dataBytes > 48000 * 2 * 4, $"the header says it holds {dataBytes} bytes");
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        Assert.Equal(36 + dataBytes, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        // Bytes beyond the header's count are accepted, missing ones are not.
        Assert.InRange(dataBytes, 1u, (uint)(bytes.Length - 44));
        var contents = WavFile.Read(bytes);
        // Four bytes per sample, channels counted separately: 384000 bytes give 96000 samples.
        Assert.Equal(dataBytes / 4, (uint)contents.Samples.Length);
        Assert.Equal(2, contents.Channels);
    }
}
