using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A UI rectangle relative to its parent's: anchors (fractions of the parent rectangle) and offsets
/// (pixels from the anchors to the corners). The canvas lays its rectangles out every frame;
/// <see cref="Rect"/> is the laid-out rectangle in canvas pixels, y from the bottom.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>The rectangle's size minus the distance between the anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle from the last layout, in canvas pixels (y up from the bottom).</summary>
    public RectangleF Rect { get; internal set; }

    /// <summary>Lays this rectangle out inside the parent rectangle.</summary>
    internal void Layout(RectangleF parent)
    {
        var amin = new Vector2(parent.X + parent.Width * _anchorMin.X, parent.Y + parent.Height * _anchorMin.Y);
        var amax = new Vector2(parent.X + parent.Width * _anchorMax.X, parent.Y + parent.Height * _anchorMax.Y);
        var min = amin + OffsetMin;
        var max = amax + OffsetMax;
        Rect = new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Size of the parent rectangle the anchors span (for fitters).</summary>
    internal static Vector2 AnchorSpan(RectangleF parent, Vector2 anchorMin, Vector2 anchorMax) =>
        new(parent.Width * (anchorMax.X - anchorMin.X), parent.Height * (anchorMax.Y - anchorMin.Y));
}
