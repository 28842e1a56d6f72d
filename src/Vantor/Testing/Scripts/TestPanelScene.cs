using System.Globalization;
using System.Numerics;
using Corvelan.Common;
using Corvelan.Testing.Configs;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Modules.Animation;
using R3;

namespace Corvelan.Testing;

/// <summary>What the test scene is built from: the panel's settings and the speech service's address and token.</summary>
public sealed class TestPanelOptions
{
    public required TestingConfig TestingConfig { get; init; }
    public required List<TestingAvatarConfig> Avatars { get; init; }
    public EAvatar Avatar { get; init; } = EAvatar.Persona01;
    public string Message { get; init; } = "Hello! Today we will look at how plants turn sunlight into food.";
    public string MessageId { get; init; } = "test-panel";
    public float FreezeAfter { get; init; }
    public bool LipsyncOnly { get; init; }
    public bool Fullbody { get; init; }
    public bool Freeze { get; init; }
    public bool SendTextAtStart { get; init; }
    /// <summary>The clip the "Lip-sync" button sends; null leaves the button without effect but a logged error.</summary>
    public Engine.Audio.AudioClip? TestClip { get; init; }
}

/// <summary>What the test scene built, for tests and for the window's input.</summary>
public sealed class TestPanel
{
    public required TestingHelper Helper { get; init; }
    public required TestingHelperLesson HelperLesson { get; init; }
    public required TestingLessonBindings Bindings { get; init; }
    public required Canvas Canvas { get; init; }
    public required Dropdown Avatars { get; init; }
    public required Dropdown Toggles { get; init; }
    public required Button LoadButton { get; init; }
    public required Button ToggleButton { get; init; }
    public required TextBox MessageBox { get; init; }
    public required Slider SpeechRate { get; init; }
    public required Label FpsLabel { get; init; }

    /// <summary>Every button of the panel by its caption.</summary>
    public required IReadOnlyDictionary<string, Button> Buttons { get; init; }
}

/// <summary>
/// The developer test scene: test mode, the lesson bindings, and a panel at the bottom of the
/// screen that plays the host's part (persona choice, load, reply text, repeats, speech and sound
/// switches, speech rate, faces, body animations, full-body view, orientation, testing toggles,
/// freeze) with a frame-rate label. Its context runs under the bootstrap context, so the panel
/// reaches the core receiver.
/// </summary>
public static class TestPanelScene
{
    public const string Name = "test-panel";
    public const string ContextObjectName = "TestSceneContext";
    private const float RowHeight = 44f;
    private const float Gap = 6f;
    private const float FontSize = 17f;
    private static readonly Color LabelColor = new(0.92f, 0.94f, 0.97f);

    public static TestPanel Build(TestPanelOptions options, Context parent)
    {
        var contextObject = new GameObject(ContextObjectName);
        contextObject.AddComponent<TestingSetter>();
        var bindings = new GameObject("TestingLessonBindings").AddComponent<TestingLessonBindings>();

        var canvas = UiBuilder.CreateCanvas("TestPanelCanvas", sortingOrder: 100);
        var panel = UiBuilder.CreatePanel(canvas.Transform, "TestPanel", new Color(0.12f, 0.14f, 0.18f, 0.82f));
        var rows = 11;
        var panelRect = panel.GameObject.GetComponent<RectTransform>()!;
        panelRect.AnchorMin = Vector2.Zero;
        panelRect.AnchorMax = new Vector2(1f, 0f);
        panelRect.Pivot = Vector2.Zero;
        panelRect.AnchoredPosition = Vector2.Zero;
        panelRect.SizeDelta = new Vector2(0f, rows * (RowHeight + Gap) + Gap);
        panel.GameObject.AddComponent<TestingActivator>();
        var p = panel.Transform;

        // A small switch above the panel's top-right corner folds the panel away to see the whole lesson.
        var fold = UiBuilder.CreateButton(canvas.Transform, "Panel Button", "Panel", FontSize);
        var foldRect = fold.GameObject.GetComponent<RectTransform>()!;
        foldRect.AnchorMin = foldRect.AnchorMax = new Vector2(1f, 0f);
        foldRect.Pivot = new Vector2(1f, 0f);
        foldRect.AnchoredPosition = new Vector2(-Gap, panelRect.SizeDelta.Y + Gap);
        foldRect.SizeDelta = new Vector2(90f, RowHeight - 8f);
        fold.OnClick.Subscribe(_ =>
        {
            bool show = !panel.GameObject.ActiveSelf;
            panel.GameObject.SetActive(show);
            foldRect.AnchoredPosition = new Vector2(-Gap, (show ? panelRect.SizeDelta.Y : 0f) + Gap);
        });

        var helperObject = new GameObject("TestingHelper");
        var helper = helperObject.AddComponent<TestingHelper>();
        var helperLesson = helperObject.AddComponent<TestingHelperLesson>();
        helperLesson.LessonBindings = bindings;

        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal) { ["Panel"] = fold };
        int row = 0;
        Button AddButton(string caption, int column, int columns, Action onClick)
        {
            var b = UiBuilder.CreateButton(p, caption + " Button", caption, FontSize);
            Cell(b, row, column, columns);
            b.OnClick.Subscribe(_ => onClick());
            buttons[caption] = b;
            return b;
        }

        // row 0: persona, load, next, unload
        var avatars = UiBuilder.CreateDropdown(p, "AvatarsDropdown", FontSize);
        Cell(avatars, row, 0, 4);
        var load = UiBuilder.CreateButton(p, "Load Button", "Load", FontSize);
        Cell(load, row, 1, 4);
        buttons["Load"] = load;
        AddButton("Next avatar", 2, 4, helper.LoadNextAvatar);
        AddButton("Unload", 3, 4, helper.UnloadScene);
        row++;

        // row 1: reply text
        var box = UiBuilder.CreateTextBox(p, "MessageBox", "Reply text", FontSize);
        Cell(box, row, 0, 1);
        box.SetTextWithoutNotify(options.Message);
        box.OnValueChanged.Subscribe(t => helper.Message = t);
        row++;

        // row 2: send, repeat, repeat not found, lip-sync
        AddButton("Send reply", 0, 4, helper.SendStreamText);
        AddButton("Repeat", 1, 4, helper.Repeat);
        AddButton("Unknown id", 2, 4, helper.RepeatNotFound);
        AddButton("Lip-sync", 3, 4, helper.Lipsync);
        row++;

        // row 3: speech and sound switches, audio reset
        AddButton("TTS on", 0, 5, helper.EnableTts);
        AddButton("TTS off", 1, 5, helper.DisableTts);
        AddButton("Sound on", 2, 5, helper.EnableSound);
        AddButton("Sound off", 3, 5, helper.DisableSound);
        AddButton("Reset", 4, 5, helper.ResetAudioSystem);
        row++;

        // row 4: speech rate
        var rateLabel = UiBuilder.CreateLabel(p, "SpeechRateLabel", "Speech rate 1.0", FontSize);
        rateLabel.Color = LabelColor;
        Cell(rateLabel, row, 0, 3);
        var rate = UiBuilder.CreateSlider(p, "SpeechRateSlider", 0.5f, 2f, 1f);
        CellSpan(rate, row, 1, 2, 3);
        rate.OnValueChanged.Subscribe(v =>
        {
            rateLabel.Text = "Speech rate " + v.ToString("0.0", CultureInfo.InvariantCulture);
            helper.SetSpeechRate(v);
        });
        row++;

        // rows 5 and 6: faces
        AddButton("Glad", 0, 4, helper.Face_Glad);
        AddButton("Grin", 1, 4, helper.Face_Grin);
        AddButton("Frightened", 2, 4, helper.Face_Frightened);
        AddButton("Wink", 3, 4, helper.Face_Wink);
        row++;
        AddButton("Idle happy", 0, 3, helper.Face_IdleHappy);
        AddButton("Idle neutral", 1, 3, helper.Face_IdleNeutral);
        AddButton("Idle sad", 2, 3, helper.Face_IdleSad);
        row++;

        // rows 7 and 8: body animations
        AddButton("Greeting", 0, 4, helper.Body_Greeting);
        AddButton("Idle 1", 1, 4, helper.Body_Idle_1);
        AddButton("Idle 2", 2, 4, helper.Body_Idle_2);
        AddButton("Listening", 3, 4, helper.Body_Listening);
        row++;
        AddButton("Speaking 1", 0, 4, helper.Body_Speaking_1);
        AddButton("Speaking 2", 1, 4, helper.Body_Speaking_2);
        AddButton("Speaking 3", 2, 4, helper.Body_Speaking_3);
        AddButton("AFK", 3, 4, helper.Body_AFK);
        row++;

        // row 9: view, orientation, freeze
        AddButton("Full body", 0, 5, helper.EnableFullbody);
        AddButton("Normal", 1, 5, helper.DisableFullbody);
        AddButton("Portrait", 2, 5, () => { helperLesson.ScreenOrientation = "Portrait"; helperLesson.ChangeOrientation(); });
        AddButton("Landscape", 3, 5, () => { helperLesson.ScreenOrientation = "Landscape"; helperLesson.ChangeOrientation(); });
        AddButton("Freeze", 4, 5, () => Time.TimeScale = 0f);
        row++;

        // row 10: testing toggles and the frame rate
        var toggles = UiBuilder.CreateDropdown(p, "TogglesDropdown", FontSize);
        Cell(toggles, row, 0, 3);
        var toggle = UiBuilder.CreateButton(p, "Toggle Button", "Toggle", FontSize);
        Cell(toggle, row, 1, 3);
        buttons["Toggle"] = toggle;
        var fps = UiBuilder.CreateLabel(p, "FpsLabel", "", FontSize, TextAlignment.Right);
        fps.Color = LabelColor;
        Cell(fps, row, 2, 3);
        fps.GameObject.AddComponent<Corvelan.Common.Dev.FpsCounter>().Text = fps;

        helper.Configure(new TestingHelper.Settings
        {
            FreezeAfter = options.FreezeAfter,
            TestClip = options.TestClip,
            LipsyncOnly = options.LipsyncOnly,
            Fullbody = options.Fullbody,
            Freeze = options.Freeze,
            SendTextAtStart = options.SendTextAtStart,
            AvatarsDropdown = avatars,
            TogglesDropdown = toggles,
            LoadLessonButton = load,
            ToggleButton = toggle,
            LessonBindings = bindings,
            TestingConfig = options.TestingConfig,
            TestingAvatarConfigs = options.Avatars,
            Message = options.Message,
            MessageId = options.MessageId,
            Avatar = options.Avatar,
        });

        var context = contextObject.AddComponent<SceneContext>();
        context.ParentContext = parent;
        return new TestPanel
        {
            Helper = helper,
            HelperLesson = helperLesson,
            Bindings = bindings,
            Canvas = canvas,
            Avatars = avatars,
            Toggles = toggles,
            LoadButton = load,
            ToggleButton = toggle,
            MessageBox = box,
            SpeechRate = rate,
            FpsLabel = fps,
            Buttons = buttons,
        };
    }

    /// <summary>Places a widget in column <paramref name="column"/> of <paramref name="columns"/> of a panel row, counted from the top.</summary>
    private static void Cell(Component widget, int row, int column, int columns) => CellSpan(widget, row, column, 1, columns);

    private static void CellSpan(Component widget, int row, int column, int span, int columns)
    {
        var rect = widget.GameObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2((float)column / columns, 1f);
        rect.AnchorMax = new Vector2((float)(column + span) / columns, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(Gap, -(Gap + row * (RowHeight + Gap)));
        rect.SizeDelta = new Vector2(-2 * Gap, RowHeight);
    }
}
