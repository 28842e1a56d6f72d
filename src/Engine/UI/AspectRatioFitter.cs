using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }

/// <summary>
/// Resizes its object's rectangle to an aspect ratio (width ÷ height) during layout: one side
/// follows the other, or the rectangle fits inside or covers its parent.
/// </summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode AspectMode { get; set; } = AspectMode.None;
    public float AspectRatio { get; set; } = 1f;

    /// <summary>Adjusts the rectangle's size before it is laid out in <paramref name="parent"/>.</summary>
    internal void Apply(RectTransform rt, RectangleF parent)
    {
        float aspect = AspectRatio;
        if (!float.IsFinite(aspect) || aspect <= 0f) return;
        var span = RectTransform.AnchorSpan(parent, rt.AnchorMin, rt.AnchorMax);
        var size = span + rt.SizeDelta;
        switch (AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, size.X / aspect - span.Y);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SizeDelta = new Vector2(size.Y * aspect - span.X, rt.SizeDelta.Y);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                var p = new Vector2(parent.Width, parent.Height);
                bool fit = AspectMode == AspectMode.FitInParent;
                bool parentWider = p.Y > 0 && p.X / p.Y > aspect;
                var want = parentWider == fit ? new Vector2(p.Y * aspect, p.Y) : new Vector2(p.X, p.X / aspect);
                rt.SizeDelta = want - p;
                break;
            }
        }
    }
}
