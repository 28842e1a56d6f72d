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
    /// <summary>The caption of the button that folds the panel away and brings it back.</summary>
    public const string FoldButton = "Panel";
    private const float FoldWidth = 90f;
    private const float FoldHeight = RowHeight - 8f;

    /// <summary>A widget's place: its row counted from the panel's top, its first column, how many columns it spans, and its row's column count.</summary>
    private readonly record struct Cell(int Row, int Column, int Span, int Columns);

    /// <summary>
    /// Where every widget of the panel sits, by its caption (buttons) or its name here (the others).
    /// The panel sits at the bottom of the screen, as wide as the screen.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Cell> Layout = new Dictionary<string, Cell>(StringComparer.Ordinal)
    {
        ["Avatars"] = new(0, 0, 1, 4), ["Load"] = new(0, 1, 1, 4), ["Next avatar"] = new(0, 2, 1, 4), ["Unload"] = new(0, 3, 1, 4),
        ["Reply text"] = new(1, 0, 1, 1),
        ["Send reply"] = new(2, 0, 1, 4), ["Repeat"] = new(2, 1, 1, 4), ["Unknown id"] = new(2, 2, 1, 4), ["Lip-sync"] = new(2, 3, 1, 4),
        ["TTS on"] = new(3, 0, 1, 5), ["TTS off"] = new(3, 1, 1, 5), ["Sound on"] = new(3, 2, 1, 5), ["Sound off"] = new(3, 3, 1, 5), ["Reset"] = new(3, 4, 1, 5),
        ["Speech rate label"] = new(4, 0, 1, 3), ["Speech rate"] = new(4, 1, 2, 3),
        ["Glad"] = new(5, 0, 1, 4), ["Grin"] = new(5, 1, 1, 4), ["Frightened"] = new(5, 2, 1, 4), ["Wink"] = new(5, 3, 1, 4),
        ["Idle happy"] = new(6, 0, 1, 3), ["Idle neutral"] = new(6, 1, 1, 3), ["Idle sad"] = new(6, 2, 1, 3),
        ["Greeting"] = new(7, 0, 1, 4), ["Idle 1"] = new(7, 1, 1, 4), ["Idle 2"] = new(7, 2, 1, 4), ["Listening"] = new(7, 3, 1, 4),
        ["Speaking 1"] = new(8, 0, 1, 4), ["Speaking 2"] = new(8, 1, 1, 4), ["Speaking 3"] = new(8, 2, 1, 4), ["AFK"] = new(8, 3, 1, 4),
        ["Full body"] = new(9, 0, 1, 5), ["Normal"] = new(9, 1, 1, 5), ["Portrait"] = new(9, 2, 1, 5), ["Landscape"] = new(9, 3, 1, 5), ["Freeze"] = new(9, 4, 1, 5),
        ["Toggles"] = new(10, 0, 1, 3), ["Toggle"] = new(10, 1, 1, 3), ["Frame rate"] = new(10, 2, 1, 3),
    };

    private static readonly int Rows = Layout.Values.Max(c => c.Row) + 1;
    /// <summary>On a landscape screen the rows from this one on sit in the right half, beside the others, so the panel stays low.</summary>
    private const int LandscapeSplit = 6;

    private static bool IsLandscape(float width, float height) => width > height;

    /// <summary>The panel's height: all rows one above the other, or in landscape the taller of its two halves.</summary>
    private static float PanelHeight(bool landscape) =>
        (landscape ? Math.Max(LandscapeSplit, Rows - LandscapeSplit) : Rows) * (RowHeight + Gap) + Gap;

    /// <summary>A cell's horizontal extent as fractions of the screen's width, and its row counted from the panel's top.</summary>
    private static (float From, float To, int Row) Extent(Cell c, bool landscape)
    {
        bool right = landscape && c.Row >= LandscapeSplit;
        float width = landscape ? 0.5f : 1f, offset = right ? 0.5f : 0f;
        return (offset + width * c.Column / c.Columns, offset + width * (c.Column + c.Span) / c.Columns, right ? c.Row - LandscapeSplit : c.Row);
    }

    /// <summary>The names <see cref="GetScreenRect"/> knows: every widget of the panel and the fold button.</summary>
    public static IReadOnlyCollection<string> GetWidgetNames() => Layout.Keys.Append(FoldButton).ToList();

    /// <summary>
    /// Where a panel widget is drawn on a screen of the given size, in pixels from the top-left corner
    /// (y down, as window input counts), while the panel is shown. For tools that drive the panel with
    /// real input. An unknown name is an <see cref="ArgumentException"/>.
    /// </summary>
    public static System.Drawing.RectangleF GetScreenRect(string widget, int screenWidth, int screenHeight)
    {
        if (widget == FoldButton) return new System.Drawing.RectangleF(screenWidth - Gap - FoldWidth, Gap, FoldWidth, FoldHeight);
        if (!Layout.TryGetValue(widget, out var c)) throw new ArgumentException($"the test panel has no widget '{widget}'", nameof(widget));
        bool landscape = IsLandscape(screenWidth, screenHeight);
        var (from, to, row) = Extent(c, landscape);
        float x0 = screenWidth * from + Gap;
        float x1 = screenWidth * to - Gap;
        float top = screenHeight - PanelHeight(landscape) + Gap + row * (RowHeight + Gap);
        return new System.Drawing.RectangleF(x0, top, x1 - x0, RowHeight);
    }

    public static TestPanel Build(TestPanelOptions options, Context parent)
    {
        var contextObject = new GameObject(ContextObjectName);
        contextObject.AddComponent<TestingSetter>();
        var bindings = new GameObject("TestingLessonBindings").AddComponent<TestingLessonBindings>();

        var canvas = UiBuilder.CreateCanvas("TestPanelCanvas", sortingOrder: 100);
        var panel = UiBuilder.CreatePanel(canvas.Transform, "TestPanel", new Color(0.12f, 0.14f, 0.18f, 0.82f));
        var panelRect = panel.GameObject.GetComponent<RectTransform>()!;
        panelRect.AnchorMin = Vector2.Zero;
        panelRect.AnchorMax = new Vector2(1f, 0f);
        panelRect.Pivot = Vector2.Zero;
        panelRect.AnchoredPosition = Vector2.Zero;
        panel.GameObject.AddComponent<TestingActivator>();
        var layout = panel.GameObject.AddComponent<TestPanelLayout>();
        var p = panel.Transform;
        void Place(Component widget, string name) => layout.Add(widget, name);

        // A small switch at the screen's top-right corner folds the panel away to see the whole lesson;
        // it stays in reach however tall the panel is against the screen (a landscape screen is lower than the panel).
        var fold = UiBuilder.CreateButton(canvas.Transform, FoldButton + " Button", FoldButton, FontSize);
        var foldRect = fold.GameObject.GetComponent<RectTransform>()!;
        foldRect.AnchorMin = foldRect.AnchorMax = Vector2.One;
        foldRect.Pivot = Vector2.One;
        foldRect.AnchoredPosition = new Vector2(-Gap, -Gap);
        foldRect.SizeDelta = new Vector2(FoldWidth, FoldHeight);
        fold.OnClick.Subscribe(_ => panel.GameObject.SetActive(!panel.GameObject.ActiveSelf));

        var helperObject = new GameObject("TestingHelper");
        var helper = helperObject.AddComponent<TestingHelper>();
        var helperLesson = helperObject.AddComponent<TestingHelperLesson>();
        helperLesson.LessonBindings = bindings;

        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal) { [FoldButton] = fold };
        Button AddButton(string caption, Action onClick)
        {
            var b = UiBuilder.CreateButton(p, caption + " Button", caption, FontSize);
            Place(b, caption);
            b.OnClick.Subscribe(_ => onClick());
            buttons[caption] = b;
            return b;
        }

        // row 0: persona, load, next, unload
        var avatars = UiBuilder.CreateDropdown(p, "AvatarsDropdown", FontSize);
        Place(avatars, "Avatars");
        var load = UiBuilder.CreateButton(p, "Load Button", "Load", FontSize);
        Place(load, "Load");
        buttons["Load"] = load;
        AddButton("Next avatar", helper.LoadNextAvatar);
        AddButton("Unload", helper.UnloadScene);

        // row 1: reply text
        var box = UiBuilder.CreateTextBox(p, "MessageBox", "Reply text", FontSize);
        Place(box, "Reply text");
        box.SetTextWithoutNotify(options.Message);
        box.OnValueChanged.Subscribe(t => helper.Message = t);

        // row 2: send, repeat, repeat not found, lip-sync
        AddButton("Send reply", helper.SendStreamText);
        AddButton("Repeat", helper.Repeat);
        AddButton("Unknown id", helper.RepeatNotFound);
        AddButton("Lip-sync", helper.Lipsync);

        // row 3: speech and sound switches, audio reset
        AddButton("TTS on", helper.EnableTts);
        AddButton("TTS off", helper.DisableTts);
        AddButton("Sound on", helper.EnableSound);
        AddButton("Sound off", helper.DisableSound);
        AddButton("Reset", helper.ResetAudioSystem);

        // row 4: speech rate
        var rateLabel = UiBuilder.CreateLabel(p, "SpeechRateLabel", "Speech rate 1.0", FontSize);
        rateLabel.Color = LabelColor;
        Place(rateLabel, "Speech rate label");
        var rate = UiBuilder.CreateSlider(p, "SpeechRateSlider", 0.5f, 2f, 1f);
        Place(rate, "Speech rate");
        // The label follows the drag; the lesson gets the rate once, when the slider is let go, since
        // each rate change restarts the speech.
        rate.OnValueChanged.Subscribe(v => rateLabel.Text = "Speech rate " + v.ToString("0.0", CultureInfo.InvariantCulture));
        rate.OnValueCommitted.Subscribe(helper.SetSpeechRate);

        // rows 5 and 6: faces
        AddButton("Glad", helper.Face_Glad);
        AddButton("Grin", helper.Face_Grin);
        AddButton("Frightened", helper.Face_Frightened);
        AddButton("Wink", helper.Face_Wink);
        AddButton("Idle happy", helper.Face_IdleHappy);
        AddButton("Idle neutral", helper.Face_IdleNeutral);
        AddButton("Idle sad", helper.Face_IdleSad);

        // rows 7 and 8: body animations
        AddButton("Greeting", helper.Body_Greeting);
        AddButton("Idle 1", helper.Body_Idle_1);
        AddButton("Idle 2", helper.Body_Idle_2);
        AddButton("Listening", helper.Body_Listening);
        AddButton("Speaking 1", helper.Body_Speaking_1);
        AddButton("Speaking 2", helper.Body_Speaking_2);
        AddButton("Speaking 3", helper.Body_Speaking_3);
        AddButton("AFK", helper.Body_AFK);

        // row 9: view, orientation, freeze
        AddButton("Full body", helper.EnableFullbody);
        AddButton("Normal", helper.DisableFullbody);
        AddButton("Portrait", () => { helperLesson.ScreenOrientation = "Portrait"; helperLesson.ChangeOrientation(); });
        AddButton("Landscape", () => { helperLesson.ScreenOrientation = "Landscape"; helperLesson.ChangeOrientation(); });
        AddButton("Freeze", () => Time.TimeScale = 0f);

        // row 10: testing toggles and the frame rate
        var toggles = UiBuilder.CreateDropdown(p, "TogglesDropdown", FontSize);
        Place(toggles, "Toggles");
        var toggle = UiBuilder.CreateButton(p, "Toggle Button", "Toggle", FontSize);
        Place(toggle, "Toggle");
        buttons["Toggle"] = toggle;
        var fps = UiBuilder.CreateLabel(p, "FpsLabel", "", FontSize, TextAlignment.Right);
        fps.Color = LabelColor;
        Place(fps, "Frame rate");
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

    /// <summary>
    /// Lays the panel out for the screen's shape: its height, and every widget in its cell counted from
    /// the panel's top. Again whenever the screen turns between portrait and landscape.
    /// </summary>
    private sealed class TestPanelLayout : Component
    {
        private readonly List<(RectTransform Rect, Cell Cell)> _widgets = new();
        private bool? _landscape;

        public void Add(Component widget, string name)
        {
            var rect = widget.GameObject.GetComponent<RectTransform>()!;
            _widgets.Add((rect, Layout[name]));
            Apply(_landscape ?? IsLandscape(Screen.Width, Screen.Height), rect, Layout[name]);
        }

        protected override void Awake() => Relayout();

        protected override void Update() => Relayout();

        private void Relayout()
        {
            bool landscape = IsLandscape(Screen.Width, Screen.Height);
            if (_landscape == landscape) return;
            _landscape = landscape;
            var panel = GameObject.GetComponent<RectTransform>()!;
            panel.SizeDelta = new Vector2(0f, PanelHeight(landscape));
            foreach (var (rect, cell) in _widgets) Apply(landscape, rect, cell);
        }

        private static void Apply(bool landscape, RectTransform rect, Cell c)
        {
            var (from, to, row) = Extent(c, landscape);
            rect.AnchorMin = new Vector2(from, 1f);
            rect.AnchorMax = new Vector2(to, 1f);
            rect.Pivot = new Vector2(0f, 1f);
            rect.AnchoredPosition = new Vector2(Gap, -(Gap + row * (RowHeight + Gap)));
            rect.SizeDelta = new Vector2(-2 * Gap, RowHeight);
        }
    }
}
