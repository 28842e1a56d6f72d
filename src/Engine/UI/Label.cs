using Engine.Rendering;

namespace Engine.UI;

public enum TextAlignment { Left = 0, Center = 1, Right = 2 }

/// <summary>A line (or lines, split at '\n') of text drawn over its rectangle with the UI font, vertically centred.</summary>
public sealed class Label : Component
{
    private string _text = "";

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Height of a line in pixels.</summary>
    public float FontSize { get; set; } = UiStyle.FontSize;
    public Color Color { get; set; } = UiStyle.TextColor;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
}
