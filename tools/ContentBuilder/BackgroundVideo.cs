using System.Diagnostics;
using System.Numerics;

namespace ContentBuilder;

/// <summary>
/// The short looping background video of an environment: its painted room with sunlight that drifts
/// slowly across it and comes back, so the last frame leads smoothly into the first. Encoded by
/// FFmpeg (H.264, one thread, bit-exact flags) from frames made here, so the same source gives the
/// same file.
/// </summary>
public static class BackgroundVideo
{
    public const string FileName = "background_loop.mp4";
    public const int Width = 480, Height = 270, FrameRate = 12, Frames = 36;

    /// <summary>The encoded clip, or null (with the reason) when FFmpeg is not installed or fails.</summary>
    public static byte[]? Encode(EnvironmentDef env, out string? problem)
    {
        problem = null;
        var basePixels = env.PaintPixels(Width, Height);
        var path = Path.Combine(Path.GetTempPath(), $"background-video-{Environment.ProcessId}-{Guid.NewGuid():N}.mp4");
        var args = $"-v error -y -f rawvideo -pix_fmt rgb24 -s {Width}x{Height} -r {FrameRate} -i - " +
                   "-an -c:v libx264 -preset veryslow -crf 30 -pix_fmt yuv420p -threads 1 -g 36 " +
                   $"-fflags +bitexact -flags:v +bitexact -map_metadata -1 \"{path}\"";
        Process ff;
        try
        {
            ff = Process.Start(new ProcessStartInfo("ffmpeg", args)
            {
                RedirectStandardInput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            problem = "ffmpeg is not installed: " + e.Message;
            return null;
        }
        var stderr = ff.StandardError.ReadToEndAsync();
        try
        {
            var frame = new byte[basePixels.Length];
            using (var input = ff.StandardInput.BaseStream)
                for (int i = 0; i < Frames; i++)
                {
                    Light(basePixels, frame, i);
                    input.Write(frame);
                }
            if (!ff.WaitForExit(60_000)) { ff.Kill(); problem = "ffmpeg took longer than a minute"; return null; }
            if (ff.ExitCode != 0) { problem = "ffmpeg failed: " + stderr.Result.Trim(); return null; }
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            problem = "ffmpeg stopped reading frames: " + e.Message + " " + stderr.Result.Trim();
            return null;
        }
        finally
        {
            ff.Dispose();
            try { File.Delete(path); } catch (IOException) { }
        }
    }

    /// <summary>Frame i: a soft band of warm light whose place follows a full sine period over the clip.</summary>
    private static void Light(byte[] source, byte[] frame, int i)
    {
        float phase = MathF.Sin(2f * MathF.PI * i / Frames);
        float centre = 0.5f + 0.25f * phase;
        var warm = new Vector3(1.06f, 1.03f, 0.97f);
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float u = (x + 0.3f * y) / (Width + 0.3f * Height);
            float band = MathF.Exp(-(u - centre) * (u - centre) * 18f);
            int o = (y * Width + x) * 3;
            for (int c = 0; c < 3; c++)
            {
                float gain = 1f + (warm[c] - 1f) * 2.2f * band;
                frame[o + c] = (byte)Math.Clamp((int)(source[o + c] * gain + 0.5f), 0, 255);
            }
        }
    }
}
