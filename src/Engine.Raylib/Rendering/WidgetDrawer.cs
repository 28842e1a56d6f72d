/*
 * Turns the UI components of a game object into immediate raylib draw calls, so they must run
 * while a frame is being drawn. Draw handles one object at a time, while DrawOpenList is a
 * separate call for after all objects, since later drawing covers earlier drawing. Both flip
 * rectangles from canvas to window space first, and the inner helpers work in window pixels only.
 * The font is the only state kept between calls; it is loaded on first use and released by
 * Dispose.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Rendering.Color;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the retained widgets of overlay canvases with the UI font: widget backgrounds in their
/// state colour, labels, slider tracks and knobs, text boxes with their caret, and an open
/// dropdown's list above everything. Rectangles come in canvas pixels (y up) and are drawn in
/// window pixels (y down). Allocates nothing per frame.
/// </summary>
public sealed class WidgetDrawer : IDisposable
{
    private const float Border = 2f;
    /// <summary>
    /// Null until the Font property is first read, because loading needs an open window; Dispose
    /// sets it back to null.
    /// </summary>
    private UiFont? _font;

    /// <summary>The font in use (loaded on first draw).</summary>
    public UiFont Font => _font ??= UiFont.Load();

    /// <summary>Draws whatever widget parts <paramref name="go"/> carries.</summary>
    public void Draw(GameObject go, int height)
    {
        // The selectable goes first so that a label on the same object lands on top of its
        // background.
        if (go.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s) DrawSelectable(s, height);
        if (go.GetComponent<Label>() is { IsActiveAndEnabled: true } label && go.GetComponent<RectTransform>() is { } rect)
            DrawLabel(label.Text, ToWindow(rect.Rect, height), label.FontSize, label.Alignment, label.Color);
    }

    /// <summary>The open dropdown's list, drawn last so that it covers everything.</summary>
    public void DrawOpenList(Dropdown? dropdown, Vector2 pointer, int height)
    {
        // The pattern also rejects null, so callers may pass no dropdown at all.
        if (dropdown is not { IsExpanded: true, IsActiveAndEnabled: true }) return;
        var list = ToWindow(dropdown.GetListRect(), height);
        RL.DrawRectangleRec(list, ToRaylib(EColor.White));
        float size = dropdown.CaptionLabel?.FontSize ?? UiStyle.FontSize;
        int first = dropdown.ScrollOffset, count = dropdown.VisibleCount();
        for (int i = first; i < first + count; i++)
        {
            // The canvas rectangle is kept beside the window one because the pointer is tested
            // against it, so the pointer must be in canvas pixels (y up).
            var r = dropdown.GetOptionRect(i);
            var w = ToWindow(r, height);
            // The selected option keeps its pressed colour even under the pointer.
            if (i == dropdown.Value) RL.DrawRectangleRec(w, ToRaylib(UiStyle.PressedColor));
            else if (r.Contains(pointer)) RL.DrawRectangleRec(w, ToRaylib(UiStyle.HoverColor));
            DrawLabel(dropdown.Options[i], Inset(w, 8f), size, TextAlignment.Left, UiStyle.TextColor);
        }
        if (dropdown.Options.Count > count)
        {
            // a scroll bar on the right edge: its thumb shows which part of the list is in view
            float h = list.Height * count / dropdown.Options.Count;
            // With 20 options, 5 in view from index 10 and a list 200 high, the thumb is 50 high
            // and starts 100 below the top.
            float y = list.Y + list.Height * first / dropdown.Options.Count;
            RL.DrawRectangleRec(new Rectangle(list.X + list.Width - 8f, y, 6f, h), ToRaylib(UiStyle.BorderColor));
        }
        // Drawn last, or the row fills would cover the frame.
        RL.DrawRectangleLinesEx(list, Border, ToRaylib(UiStyle.BorderColor));
    }

    private void DrawSelectable(Selectable s, int height)
    {
        var w = ToWindow(s.GetRect(), height);
        switch (s)
        {
            case Slider slider:
                DrawSlider(slider, w);
                return;
            case TextBox box:
                DrawTextBox(box, w);
                return;
        }
        // Reached by selectables other than sliders and text boxes, which return above.
        RL.DrawRectangleRec(w, ToRaylib(s.StateColor()));
        RL.DrawRectangleLinesEx(w, Border, ToRaylib(UiStyle.BorderColor));
        if (s is Dropdown)
        {
            // the arrow on the right
            float cx = w.X + w.Width - w.Height * 0.45f, cy = w.Y + w.Height * 0.5f, a = w.Height * 0.16f;
            // Raylib wants the corners counter-clockwise: left, bottom, right. In another order
            // the triangle is culled.
            RL.DrawTriangle(new Vector2(cx - a, cy - a * 0.6f), new Vector2(cx, cy + a * 0.6f), new Vector2(cx + a, cy - a * 0.6f), ToRaylib(UiStyle.TextColor));
        }
    }

    private static void DrawSlider(Slider slider, Rectangle w)
    {
        float cy = w.Y + w.Height / 2f, track = Math.Max(4f, w.Height * 0.18f);
        // The fill ends at the knob's centre: a value of 0.25 on a 200 wide slider puts both at
        // 50.
        float x = w.X + w.Width * slider.NormalizedValue;
        RL.DrawRectangleRec(new Rectangle(w.X, cy - track / 2f, w.Width, track), ToRaylib(UiStyle.WidgetColor));
        RL.DrawRectangleRec(new Rectangle(w.X, cy - track / 2f, x - w.X, track), ToRaylib(slider.Interactable ? UiStyle.AccentColor : UiStyle.DisabledColor));
        RL.DrawRectangleLinesEx(new Rectangle(w.X, cy - track / 2f, w.Width, track), 1f, ToRaylib(UiStyle.BorderColor));
        float knob = w.Height * 0.38f;
        RL.DrawCircleV(new Vector2(x, cy), knob, ToRaylib(slider.StateColor()));
        RL.DrawCircleLinesV(new Vector2(x, cy), knob, ToRaylib(UiStyle.BorderColor));
    }

    private void DrawTextBox(TextBox box, Rectangle w)
    {
        RL.DrawRectangleRec(w, ToRaylib(box.Interactable ? EColor.White : UiStyle.DisabledColor));
        RL.DrawRectangleLinesEx(w, box.IsFocused ? Border + 1f : Border, ToRaylib(box.IsFocused ? UiStyle.FocusColor : UiStyle.BorderColor));
        var inner = Inset(w, 8f);
        bool empty = box.Text.Length == 0;
        var text = empty ? box.Placeholder : box.Text;
        var size = Font.Measure(text, box.FontSize);
        // while typing, the end of a long line stays in view
        float shift = box.IsFocused && !box.Multiline && !empty ? Math.Max(0f, size.X - inner.Width + 4f) : 0f;
        float top = box.Multiline ? inner.Y : inner.Y + (inner.Height - box.FontSize) / 2f;
        // Clips scrolled or overlong text to the inner area; it must stay paired with
        // EndScissorMode, or later widgets are clipped too.
        RL.BeginScissorMode((int)inner.X, (int)inner.Y, (int)MathF.Ceiling(inner.Width), (int)MathF.Ceiling(inner.Height));
        Font.Draw(text, new Vector2(inner.X - shift, top), box.FontSize, ToRaylib(empty ? UiStyle.PlaceholderColor : box.TextColor));
        // Twice the time in seconds, cut to a whole number, is even for half a second and odd for
        // the next, which makes the caret blink.
        if (box.IsFocused && (long)(RL.GetTime() * 2) % 2 == 0)
        {
            // With an inner width of 100 and text 150 wide, the shift is 54, so the caret covers
            // 97 to 99 and stays inside the clip.
            float caretX = empty ? inner.X : inner.X - shift + (box.Multiline ? LastLineWidth(box.Text, box.FontSize) : size.X);
            float caretTop = box.Multiline ? inner.Y + size.Y - box.FontSize : top;
            RL.DrawRectangleRec(new Rectangle(caretX + 1f, caretTop, 2f, box.FontSize), ToRaylib(box.TextColor));
        }
        RL.EndScissorMode();
    }

    private float LastLineWidth(string text, float fontSize)
    {
        // Measuring the whole text would give its widest line. After a trailing newline the span
        // is empty and measures 0, which puts the caret at the line's start.
        int nl = text.LastIndexOf('\n');
        return nl < 0 ? Font.Measure(text, fontSize).X : Font.Measure(text.AsSpan(nl + 1), fontSize).X;
    }

    private void DrawLabel(string text, Rectangle w, float fontSize, TextAlignment alignment, EColor color)
    {
        if (text.Length == 0) return;
        var size = Font.Measure(text, fontSize);
        float x = alignment switch
        {
            TextAlignment.Center => w.X + (w.Width - size.X) / 2f,
            TextAlignment.Right => w.X + w.Width - size.X,
            _ => w.X,
        };
        // Whole-pixel positions avoid the extra blur that bilinear filtering gives at fractions.
        Font.Draw(text, new Vector2(MathF.Round(x), MathF.Round(w.Y + (w.Height - size.Y) / 2f)), fontSize, ToRaylib(color));
    }

    /// <summary>
    /// The top edge in canvas space is YMax, so a rectangle with YMax 140 in a 600 high window
    /// starts at y 460.
    /// </summary>
    private static Rectangle ToWindow(RectangleF r, int height) => new(r.X, height - r.YMax, r.Width, r.Height);

    /// <summary>
    /// Sizes stop at zero: a 12 wide rectangle inset by 8 gets width 0, not -4.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, Math.Max(0f, r.Width - 2 * by), Math.Max(0f, r.Height - 2 * by));

    private static Raylib_cs.Color ToRaylib(EColor c) => SceneRenderer.ToRaylib(c);

    public void Dispose()
    {
        _font?.Dispose();
        // Clearing the field makes a second Dispose harmless, and a later draw loads the font
        // again.
        _font = null;
    }
}
