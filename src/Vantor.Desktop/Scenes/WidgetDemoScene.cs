/*
 * Builds a developer scene in code and wires each widget to its label through subscriptions.
 * Register hands the scene system a callback that runs Build and drops the result, while a direct
 * caller of Build gets a WidgetDemo with the widgets to drive and two of the labels to check. The
 * only state is what the handlers capture, so each built scene counts its own clicks.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using R3;

namespace Vantor.Desktop.Scenes;

/// <summary>What the widget demo built, for tests that drive it.</summary>
public sealed class WidgetDemo
{
    public required Button Button { get; init; }
    public required Label ClickLabel { get; init; }
    public required Dropdown Dropdown { get; init; }
    public required Slider Slider { get; init; }
    public required TextBox TextBox { get; init; }
    public required Label EchoLabel { get; init; }
}

/// <summary>
/// A developer scene with one of each UI widget on a panel: a button that counts its clicks, a
/// dropdown, a slider and a text box, each with a label that shows what it reports. Every report
/// is also written to the log ("widgets: ...").
/// </summary>
public static class WidgetDemoScene
{
    public const string Name = "widgets";
    public static readonly string[] Colours = { "Red", "Green", "Blue", "Amber", "Violet" };

    public static void Register(EngineRuntime rt) => rt.Scenes.Register(Name, scene => Build(scene));

    /// <summary>
    /// The scene goes straight to the canvas, and a caller may leave it out.
    /// </summary>
    public static WidgetDemo Build(Scene? scene = null)
    {
        var canvas = UiBuilder.CreateCanvas("WidgetCanvas", scene);
        var panel = UiBuilder.CreatePanel(canvas.Transform, "Panel", UiStyle.PanelColor).Fill(16f);
        var p = panel.Transform;
        // Row's numbers are set by hand: each row starts 4 after the last one ends, as 104 + 52 +
        // 4 = 160, so a new height means moving the rows below.
        const float h = 52f;

        UiBuilder.CreateLabel(p, "Title", "Widgets", 36f).Row(56f, 44f);

        var button = UiBuilder.CreateButton(p, "PressButton", "Press me").Row(104f, h);
        var clicks = UiBuilder.CreateLabel(p, "ClickLabel", "Clicked 0 times").Row(160f, 36f);
        int count = 0;
        button.OnClickAsObservable().Subscribe(_ =>
        {
            count++;
            // One click gives "1 time", two give "2 times".
            clicks.Text = "Clicked " + count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " time" : " times");
            EngineLog.Log("widgets: clicked " + count.ToString(CultureInfo.InvariantCulture));
        });

        var dropdown = UiBuilder.CreateDropdown(p, "ColourDropdown").Row(204f, h);
        dropdown.AddOptions(Colours);
        // The handler below writes this label only on a report, so the first option is filled in
        // here.
        var chosen = UiBuilder.CreateLabel(p, "ChosenLabel", "Chosen: " + Colours[0]).Row(260f, 36f);
        dropdown.OnValueChanged.Subscribe(i =>
        {
            chosen.Text = "Chosen: " + dropdown.Options[i];
            EngineLog.Log("widgets: chose " + dropdown.Options[i]);
        });

        var slider = UiBuilder.CreateSlider(p, "RateSlider", 0f, 100f, 50f).Row(304f, 40f);
        // Set before subscribing, so the handler is not yet attached if this alters the value.
        slider.WholeNumbers = true;
        var value = UiBuilder.CreateLabel(p, "ValueLabel", "Value: 50").Row(348f, 36f);
        slider.OnValueChanged.Subscribe(v =>
        {
            value.Text = "Value: " + v.ToString(CultureInfo.InvariantCulture);
            EngineLog.Log("widgets: value " + v.ToString(CultureInfo.InvariantCulture));
        });

        var box = UiBuilder.CreateTextBox(p, "ReplyBox", "Type here").Row(392f, h);
        var echo = UiBuilder.CreateLabel(p, "EchoLabel", "").Row(448f, 36f);
        box.OnValueChanged.Subscribe(t => echo.Text = t);
        // Only a finished edit is logged; changes while typing reach just the label.
        box.OnEndEdit.Subscribe(t => EngineLog.Log("widgets: text " + t));

        return new WidgetDemo { Button = button, ClickLabel = clicks, Dropdown = dropdown, Slider = slider, TextBox = box, EchoLabel = echo };
    }
}
