using StbImageSharp;

namespace Desktop.Tests;

/// <summary>What a window picture shows of the sample tutor, measured by colour in a region (RGB pictures, whole pixels).</summary>
public static class TutorPixels
{
    /// <summary>The tutor's skin: warm and light.</summary>
    public static bool Skin(int r, int g, int b) => r > 200 && g is > 140 and < 215 && b is > 100 and < 185 && r - b > 40;

    /// <summary>The lips: pink, unlike the orange of the hair.</summary>
    public static bool Lip(int r, int g, int b) => r > 180 && g < 150 && b < 140 && r - g > 70 && Math.Abs(g - b) < 30;

    /// <summary>The trousers: dark and grey, unlike the green sweater.</summary>
    public static bool Trousers(int r, int g, int b) => r + g + b < 300 && Math.Abs(r - g) < 20 && Math.Abs(g - b) < 25;

    /// <summary>Dark pixels: the hair, against the lighter skin and background.</summary>
    public static bool Dark(int r, int g, int b) => r + g + b < 400;

    /// <summary>How many pixels of the region [x0, x1) × [y0, y1) match.</summary>
    public static int Count(ImageResult img, Func<int, int, int, bool> match, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (match(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }

    public static int Count(ImageResult img, Func<int, int, int, bool> match) => Count(img, match, 0, 0, img.Width, img.Height);

    /// <summary>The span from the leftmost to the rightmost matching pixel of the region; 0 when none matches.</summary>
    public static int Span(ImageResult img, Func<int, int, int, bool> match, int x0, int y0, int x1, int y1)
    {
        int min = int.MaxValue, max = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (match(img.Data[i], img.Data[i + 1], img.Data[i + 2])) { min = Math.Min(min, x); max = Math.Max(max, x); }
            }
        return max < 0 ? 0 : max - min;
    }
}
