using System.Drawing;

namespace Corvelan.Common.Serialization;

/// <summary>A rectangle in double precision.</summary>
public struct SRectDouble
{
    public double MinX;
    public double MinY;
    public double Width;
    public double Height;

    public SRectDouble(double minX, double minY, double width, double height)
    {
        MinX = minX;
        MinY = minY;
        Width = width;
        Height = height;
    }

    public static explicit operator RectangleF(SRectDouble r) => new((float)r.MinX, (float)r.MinY, (float)r.Width, (float)r.Height);

    /// <summary>The minimum corner is the smaller end of each side, so negative sizes keep their sign.</summary>
    public static implicit operator SRectDouble(Rectangle r) =>
        new(Math.Min(r.X, r.X + r.Width), Math.Min(r.Y, r.Y + r.Height), r.Width, r.Height);
}
