using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Hands the window's mouse and keyboard input to the UI widgets once a frame: pointer moves (only
/// when the pointer moved), left-button presses and releases, the wheel, typed characters and the
/// keys the widgets act on (Backspace repeats while held). Allocates only while text is typed.
/// Call it once a frame after the window polled its events (RaylibWindow does).
/// </summary>
public sealed class UiInput
{
    private readonly StringBuilder _typed = new();
    private Vector2 _last = new(float.NaN, float.NaN);

    public void Poll(UiEvents ui)
    {
        var m = RL.GetMousePosition();
        var p = new Vector2(m.X, RL.GetScreenHeight() - m.Y);
        if (p != _last)
        {
            _last = p;
            ui.PointerMove(p);
        }
        if (RL.IsMouseButtonPressed(MouseButton.Left)) ui.PointerDown(p);
        if (RL.IsMouseButtonReleased(MouseButton.Left)) ui.PointerUp(p);
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) ui.Scroll(wheel);

        int c;
        while ((c = RL.GetCharPressed()) != 0)
            if (Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0)
        {
            ui.TextInput(_typed.ToString());
            _typed.Clear();
        }
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) ui.Key(UiKey.Backspace);
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) ui.Key(UiKey.Enter);
        if (RL.IsKeyPressed(KeyboardKey.Escape)) ui.Key(UiKey.Escape);
        if (RL.IsKeyPressed(KeyboardKey.Up) || RL.IsKeyPressedRepeat(KeyboardKey.Up)) ui.Key(UiKey.Up);
        if (RL.IsKeyPressed(KeyboardKey.Down) || RL.IsKeyPressedRepeat(KeyboardKey.Down)) ui.Key(UiKey.Down);
    }
}
