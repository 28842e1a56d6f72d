/*
 * Tests the test panel against the whole program running in one process. PanelRig boots the
 * application, registers a lesson scene with fake speech parts, and builds the panel in a scene of
 * its own when a test calls Build. Tests then work the widgets or the helper, step frames so that
 * loads can progress, and read the outcome from the host messages in Sent, the receivers' log
 * lines through Commands, or the models. Time scale, console logging and the cache variable belong
 * to the process, so the rig puts them back on disposal.
 */
using Corvelan;
using Corvelan.Common;
using Corvelan.Common.Data;
using Corvelan.Common.Models;
using Corvelan.Lesson;
using Corvelan.Lesson.Installers;
using Corvelan.Testing;
using Corvelan.Testing.Configs;
using Corvelan.Testing.Toggles;
using Engine;
using Engine.Content;
using Engine.Audio;
using Engine.Bridge;
using Engine.Injection;
using Engine.UI;
using Modules.Animation;
using R3;
using Vantor.Chain.Tests;

namespace Vantor.Lesson.Tests;

/// <summary>
/// The program booted for real (run-wide and bootstrap contexts, activities manager), the lesson
/// scene with stand-ins for the speech connection and a filled package, and the test scene with its
/// panel built over it: what the panel sends, in which order, and what it does to the lesson.
/// </summary>
public sealed class PanelRig : IDisposable
{
    public EngineRuntime Rt { get; }
    public MemoryLogSink Log { get; } = new();
    public InProcessHostTransport Host { get; } = new();
    public SceneContext Bootstrap { get; }
    /// <summary>
    /// Resolved from the run-wide container, so it is the same model the booted program works with
    /// and not a copy for the tests.
    /// </summary>
    public GlobalModel GlobalModel => Rt.ProjectContext!.Container.Resolve<GlobalModel>();
    public TestingTogglesModel Toggles => Rt.ProjectContext!.Container.Resolve<TestingTogglesModel>();
    public FakeSocketIo Socket { get; } = new();
    /// <summary>
    /// Null until Build has run; tests that ignore Build's return value read the panel from here.
    /// </summary>
    public TestPanel? Panel { get; private set; }
    public Scene? TestScene { get; private set; }

    /// <summary>Every host message and every command the panel made the receivers log, in order.</summary>
    public List<string> Sent { get; } = new();

    /// <summary>
    /// Read in a field initializer, which runs before the constructor body replaces the variable,
    /// so Dispose can restore the outer value, including an unset one.
    /// </summary>
    private readonly string? _outerCacheFolder = Environment.GetEnvironmentVariable(ContentSettings.CacheFolderVariable);

    public PanelRig()
    {
        // A fresh folder name for each rig keeps saved data and cached content of one test out of
        // the next.
        var dataPath = Path.Combine(Path.GetTempPath(), "panel-tests-" + Guid.NewGuid().ToString("N"));
        Rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = dataPath, IsEditor = true });
        // The content start-up below opens the cache: this rig's own, whatever the environment names.
        Environment.SetEnvironmentVariable(ContentSettings.CacheFolderVariable, Path.Combine(dataPath, "ContentCache"));
        // The console is silenced and the memory sink takes over, since the tests read commands
        // and errors back from the log. Dispose undoes both.
        EngineLog.Console.Enabled = false;
        EngineLog.AddSink(Log);
        Rt.Bridge.Attach(Host);
        Rt.Screen.SetSize(1080, 2400);
        // The time scale is static, and the freeze tests leave it at 0; with that value carried
        // over, game time would stand still in the next rig.
        Time.TimeScale = 1f;
        // The callback makes new options and a new package at each call, while the fake socket is
        // shared. LoadAvatarPackage is off and the package is installed directly, so a lesson gets
        // the same small avatar whichever persona the panel chose.
        LessonScene.Register(Rt, () =>
        {
            var options = new LessonSceneOptions
            {
                LoadAvatarPackage = false,
                SpeechChain = new SpeechChainInstaller { SocketIo = Socket, Decoder = new FakeDecoder(), Playback = new FakePlayback() },
            };
            options.Installers.Add(new PackageInstaller(TestPackages.Loaded(TestPackages.Character(), TestPackages.Environment())));
            return options;
        });
        // an unreachable content host: the content start-up fails at once, which the stand-in package does not mind
        Bootstrap = VantorApp.Boot(Rt, ConfigFile.DefaultDirectory, "http://127.0.0.1:9");
        // Sent receives what goes out through this stream. The receivers' own commands are not
        // added to it; Commands reads those from the log.
        GlobalModel.OnMessageToFlutter.Subscribe(m => Sent.Add(m));
        // Eight frames let the boot settle; the messages sent meanwhile are then dropped, so Sent
        // starts with the panel's own traffic.
        Rt.Step(8, 1f / 60f);
        Sent.Clear();
    }

    public static List<TestingAvatarConfig> TwoPersonas() => new()
    {
        new TestingAvatarConfig { Avatar = EAvatar.Persona01, AddressableKey = "Avatar_Persona01", VoiceCode = "en-us+f3" },
        new TestingAvatarConfig { Avatar = EAvatar.Persona02, AddressableKey = "Avatar_Persona02", VoiceCode = "en-us+m3" },
    };

    /// <summary>
    /// Builds the panel scene and runs its context, but steps no frame: the caller must step before
    /// the panel does its first-frame work. The beforeStart hook sees finished widgets whose
    /// context has not run yet, which is the place to change a starting state. Without options the
    /// panel gets two personas and a test server configuration.
    /// </summary>
    public TestPanel Build(TestPanelOptions? options = null, Action<TestPanel>? beforeStart = null)
    {
        options ??= new TestPanelOptions
        {
            TestingConfig = new TestingConfig { BaseUrl = "http://127.0.0.1:5055", TtsToken = "panel-secret" },
            Avatars = TwoPersonas(),
        };
        TestScene = Rt.Scenes.CreateScene(TestPanelScene.Name);
        var previous = Rt.Scenes.ActiveScene;
        // The test scene is made active while the panel is built, so that newly created objects
        // land in it; the scene active before is put back at the end.
        Rt.Scenes.SetActiveScene(TestScene);
        Panel = TestPanelScene.Build(options, Bootstrap.Context);
        beforeStart?.Invoke(Panel);
        // The context is run by hand here, after the hook, and is found as the first root object
        // that carries one.
        TestScene.RootObjects.Select(r => r.GetComponent<SceneContext>()).First(c => c != null)!.Run();
        Rt.Scenes.SetActiveScene(previous);
        return Panel;
    }

    /// <summary>
    /// A frame lasts 1/60 s, so 60 frames make one second of game time at time scale 1.
    /// </summary>
    public void Step(int frames = 1) => Rt.Step(frames, 1f / 60f);

    /// <summary>
    /// Checks the condition before each frame and once more after the last, so a condition that
    /// already holds costs no frame and maxFrames = 0 is a plain check. A timeout returns false and
    /// does not throw, so callers must assert the result.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>The lines the receivers logged for their commands ("... : Method arg"), in order.</summary>
    public IEnumerable<string> Info() => Log.Lines.Where(l => l.Type == LogType.Log).Select(l => l.Condition);

    /// <summary>The receivers' commands in the order they ran, by method name.</summary>
    public IEnumerable<string> Commands() =>
        Info().Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\(FlutterFrom, \w+\): (\w+)")).Where(m => m.Success).Select(m => m.Groups[1].Value);

    /// <summary>
    /// Null while no lesson scene is loaded, which tests use to tell an unloaded lesson from a new
    /// one.
    /// </summary>
    public Scene? Lesson => Rt.Scenes.GetSceneByName(LessonScene.Name);

    /// <summary>
    /// Needs a loaded lesson; without one the access to the scene throws.
    /// </summary>
    public ObjectResolver LessonContainer() => Lesson!.RootObjects.Select(r => r.GetComponent<SceneContext>()).First(c => c != null)!.Container;

    public void Dispose()
    {
        // The runtime is disposed before the sink is removed and the console enabled, so whatever
        // the teardown logs still goes to memory and not to the test output.
        Time.TimeScale = 1f;
        Rt.Dispose();
        Environment.SetEnvironmentVariable(ContentSettings.CacheFolderVariable, _outerCacheFolder);
        EngineLog.RemoveSink(Log);
        EngineLog.Console.Enabled = true;
    }
}

/// <summary>
/// Covers the panel itself: its widgets and layout, the first frame's commands, freezing, and each
/// operation sent to a running lesson. Tests that need a lesson start from LoadedPanel; the others
/// call Build directly and step as few frames as they need.
/// </summary>
public sealed class TestPanelTests : IDisposable
{
    private readonly PanelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Waits for both the bindings and the published avatar, because the bindings can be live
    /// before the avatar is in place. Two more frames let work that follows the publication run.
    /// </summary>
    private TestPanel LoadedPanel(TestPanelOptions? options = null)
    {
        var panel = _rig.Build(options);
        Assert.True(_rig.StepUntil(() => panel.Bindings.HasLiveLesson() && panel.Bindings.LessonModel!.Avatar.Value != null, 120), "the panel's lesson did not load");
        _rig.Step(2);
        return panel;
    }

    [Fact]
    public void The_dropdowns_offer_the_personas_with_a_test_record_sorted_and_the_toggles_in_value_order()
    {
        // The records go in reversed, so the sorted dropdown cannot come from the order they were
        // given in.
        var records = PanelRig.TwoPersonas();
        records.Reverse();
        var panel = _rig.Build(new TestPanelOptions { TestingConfig = new TestingConfig(), Avatars = records });
        _rig.Step(3);
        Assert.Equal(new[] { "Persona01", "Persona02" }, panel.Avatars.Options);
        // Other tests choose switches by index and rely on this order: Hair is 0 and
        // EyesTeethTongue is 3.
        Assert.Equal(new[] { "Hair", "Face", "Outfit", "EyesTeethTongue", "PostProcessing", "Wrinkles" }, panel.Toggles.Options);
        // The personas without a record are reported in one line, not one line each: 2 of 40 have
        // a record, which leaves 38.
        var why = Assert.Single(_rig.Log.Lines, l => l.Condition.Contains("no test avatar record", StringComparison.Ordinal));
        Assert.Contains("38 personas", why.Condition);
        Assert.Contains("Persona03", why.Condition);
        Assert.DoesNotContain("Persona02", why.Condition);
    }

    [Fact]
    public void The_persona_dropdown_starts_on_the_configured_persona_and_follows_the_loaded_one()
    {
        var records = PanelRig.TwoPersonas();
        // The third record leaves a gap after Persona02, so stepping to the next avatar has to
        // follow the records and not the enum values.
        records.Add(new TestingAvatarConfig { Avatar = EAvatar.Persona08, AddressableKey = "Avatar_Persona08", VoiceCode = "en-us+f4" });
        var panel = LoadedPanel(new TestPanelOptions { TestingConfig = new TestingConfig(), Avatars = records, Avatar = EAvatar.Persona02 });
        Assert.Equal("Persona02", panel.Avatars.SelectedText());
        Assert.Equal("Avatar_Persona02", _rig.GlobalModel.AvatarData!.AddressableKey);

        panel.Buttons["Next avatar"].Click();
        // The helper and the dropdown must move together, or a later Load would use a persona
        // other than the one displayed.
        Assert.Equal(EAvatar.Persona08, panel.Helper.Avatar);
        Assert.Equal("Persona08", panel.Avatars.SelectedText());

        // Choosing the persona loaded before is a change again; Load then loads it.
        panel.Avatars.Choose(panel.Avatars.Options.ToList().IndexOf("Persona02"));
        Assert.Equal(EAvatar.Persona02, panel.Helper.Avatar);
        _rig.Step(3);
        // The lesson of Persona08 is unloaded first, so the key seen at the end can come only from
        // the Load click.
        panel.Buttons["Unload"].Click();
        _rig.Step(3);
        panel.LoadButton.Click();
        Assert.True(_rig.StepUntil(() => _rig.GlobalModel.AvatarData?.AddressableKey == "Avatar_Persona02", 30));
    }

    [Fact]
    public void Dragging_the_speech_rate_slider_sends_one_rate_when_it_is_let_go()
    {
        _rig.Rt.Screen.SetSize(540, 960);
        var panel = LoadedPanel();
        var r = panel.SpeechRate.GetRect();
        var ui = _rig.Rt.Ui;
        _rig.Log.Clear();
        // Presses in the middle of the slider, then drags from 6/20 to 12/20 of its width, one
        // move per frame.
        ui.PointerDown(new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height / 2));
        for (int step = 6; step <= 12; step++)
        {
            ui.PointerMove(new System.Numerics.Vector2(r.X + r.Width * step / 20f, r.Y + r.Height / 2));
            _rig.Step();
        }
        // The label follows the handle during the drag, at 0.6 of the width reading 1.4, while no
        // command may go out yet.
        Assert.DoesNotContain("SetSpeechRate", _rig.Commands());
        Assert.Equal("Speech rate 1.4", GameObject.Find("SpeechRateLabel")!.GetComponent<Engine.UI.Label>()!.Text);
        ui.PointerUp(new System.Numerics.Vector2(r.X + r.Width * 0.6f, r.Y + r.Height / 2));
        _rig.Step();
        // Comparing with a one-element list proves that the release sent the rate exactly once.
        Assert.Equal(new[] { "SetSpeechRate" }, _rig.Commands().Where(c => c == "SetSpeechRate"));
        // The match stops after 1.4 and leaves the closing brace out, so trailing digits of the
        // float do not break it.
        Assert.Contains(_rig.Info(), l => l.Contains("SetSpeechRate: {\"speech_rate\":1.4", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(975, 450)]
    [InlineData(360, 640)]
    public void The_panel_fits_the_screen_below_the_status_lines_in_either_orientation(int width, int height)
    {
        _rig.Rt.Screen.SetSize(width, height);
        var panel = _rig.Build();
        _rig.Step();
        // The desktop window writes its status lines in the top 70 pixels.
        const float statusLines = 70f;
        foreach (var name in TestPanelScene.GetWidgetNames().Where(n => n != TestPanelScene.FoldButton))
        {
            // These rectangles are measured from the top left corner, so Top must be at least 70
            // to clear the status lines.
            var r = TestPanelScene.GetScreenRect(name, width, height);
            Assert.True(r.Left >= 0 && r.Right <= width && r.Top >= statusLines && r.Bottom <= height, $"{name} at {r} on {width}x{height}");
            // Comparing just with names that sort later avoids testing a widget against itself and
            // testing a pair twice.
            foreach (var other in TestPanelScene.GetWidgetNames().Where(n => string.CompareOrdinal(n, name) > 0))
                Assert.False(r.IntersectsWith(TestPanelScene.GetScreenRect(other, width, height)), $"{name} overlaps {other} on {width}x{height}");
        }

        // Turned, the panel lays itself out again for the new shape.
        _rig.Rt.Screen.SetSize(height, width);
        _rig.Step();
        var load = panel.LoadButton.GetRect();
        // GetRect measures upwards from the bottom edge, so Y is flipped with the screen height,
        // which after the turn is the old width. For 540x960 turned to 960x540 the top edge is 540
        // - YMax.
        Assert.Equal(TestPanelScene.GetScreenRect("Load", height, width), new System.Drawing.RectangleF(load.X, width - load.YMax, load.Width, load.Height));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(960, 540)]
    public void The_screen_rectangles_given_for_real_input_are_where_the_widgets_are_laid_out(int width, int height)
    {
        _rig.Rt.Screen.SetSize(width, height);
        var panel = _rig.Build();
        _rig.Step();
        // Starts from the buttons by name and adds the remaining widgets under the names that
        // GetScreenRect accepts.
        var widgets = new Dictionary<string, Component>(panel.Buttons.Select(b => KeyValuePair.Create(b.Key, (Component)b.Value)))
        {
            ["Avatars"] = panel.Avatars,
            ["Reply text"] = panel.MessageBox,
            ["Speech rate label"] = GameObject.Find("SpeechRateLabel")!.GetComponent<Engine.UI.Label>()!,
            ["Speech rate"] = panel.SpeechRate,
            ["Toggles"] = panel.Toggles,
            ["Frame rate"] = panel.FpsLabel,
        };
        // Comparing the sorted names both ways catches a widget without a published rectangle as
        // well as a name without a widget.
        Assert.Equal(widgets.Keys.Order(StringComparer.Ordinal), TestPanelScene.GetWidgetNames().Order(StringComparer.Ordinal));
        foreach (var (name, widget) in widgets)
        {
            var r = widget.GameObject.GetComponent<Engine.UI.RectTransform>()!.Rect;
            // The layout counts Y from the bottom and real input from the top, so the top edge is
            // height - YMax. The comparison is exact, so both sides must compute the same floats.
            var onScreen = new System.Drawing.RectangleF(r.X, height - r.YMax, r.Width, r.Height);
            Assert.True(onScreen == TestPanelScene.GetScreenRect(name, width, height), $"{name}: laid out at {onScreen}, given as {TestPanelScene.GetScreenRect(name, width, height)}");
        }
        // A name that belongs to no widget throws instead of yielding an empty rectangle that
        // input would silently miss.
        Assert.Throws<ArgumentException>(() => TestPanelScene.GetScreenRect("Fold", width, height));
    }

    [Fact]
    public void The_fold_button_hides_the_panel_and_brings_it_back()
    {
        var panel = _rig.Build();
        _rig.Step();
        // The foldable part is the Load button's parent. The fold button must sit outside it, or
        // it would vanish with the panel and could not bring it back.
        var body = panel.LoadButton.Transform.Parent!.GameObject;
        panel.Buttons[TestPanelScene.FoldButton].Click();
        Assert.False(body.ActiveSelf);
        Assert.True(panel.Buttons[TestPanelScene.FoldButton].GameObject.ActiveInHierarchy);
        panel.Buttons[TestPanelScene.FoldButton].Click();
        Assert.True(body.ActiveSelf);
    }

    [Fact]
    public void The_first_frame_switches_test_mode_on_sends_the_speech_settings_and_loads_the_chosen_persona()
    {
        // No persona is configured here, so the panel falls to Persona01, whose record supplies
        // the key and the voice checked below.
        var panel = LoadedPanel();
        Assert.True(_rig.GlobalModel.IsTesting);
        Assert.Equal("http://127.0.0.1:5055", _rig.GlobalModel.ApiBase);
        Assert.Equal("panel-secret", _rig.GlobalModel.TtsKey);
        // The token has to reach the model without showing up in any log line, although the
        // receivers log their commands with arguments.
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Condition.Contains("panel-secret"));
        Assert.Equal("Avatar_Persona01", _rig.GlobalModel.AvatarData!.AddressableKey);
        Assert.Equal("en-us+f3", _rig.GlobalModel.AvatarData.Voice);
        // The lesson reports this to the host, which shows that the load went through the program
        // and not just through the panel.
        Assert.Contains("Activity loaded", _rig.Sent);
        // the lesson's context injected the bindings
        Assert.Same(_rig.Lesson!.RootObjects.Select(r => r.GetComponent<SceneContext>()).First(c => c != null)!.Container.Resolve<Corvelan.Lesson.Models.LessonModel>(),
            panel.Bindings.LessonModel);
    }

    [Theory]
    [InlineData("persona02", EAvatar.Persona02)]
    [InlineData("PERSONA01", EAvatar.Persona01)]
    public void A_dropdown_entry_chooses_its_persona_ignoring_case(string entry, EAvatar expected)
    {
        var panel = _rig.Build(beforeStart: p => p.Helper.Avatar = EAvatar.Persona02);
        _rig.Step();
        // The list is replaced so that the entry sits at index 1 behind Persona03: the persona is
        // taken from the entry's text and not from its position.
        panel.Avatars.ClearOptions();
        panel.Avatars.AddOptions(new[] { "Persona03", entry });
        panel.Avatars.Value = 1;
        Assert.Equal(expected, panel.Helper.Avatar);
    }

    [Fact]
    public void An_inactive_avatar_dropdown_keeps_the_configured_persona_for_the_first_load()
    {
        // The dropdown is switched off in the hook, before the panel starts, so its own selection
        // cannot replace the configured persona.
        var panel = _rig.Build(new TestPanelOptions
        {
            TestingConfig = new TestingConfig(),
            Avatars = PanelRig.TwoPersonas(),
            Avatar = EAvatar.Persona02,
        }, p => p.Avatars.GameObject.SetActive(false));
        _rig.Step();
        Assert.Equal(EAvatar.Persona02, panel.Helper.Avatar);
        Assert.Equal("Avatar_Persona02", _rig.GlobalModel.AvatarData!.AddressableKey);
        panel.Avatars.Value = 3;   // ignored while inactive
        Assert.Equal(EAvatar.Persona02, panel.Helper.Avatar);
    }

    [Fact]
    public void Freeze_stops_time_before_the_first_load_and_freeze_after_stops_it_later_in_game_time()
    {
        // Freeze is a flag on the global model and takes hold in the first frame, whereas
        // FreezeAfter, tested below, stops time without setting that flag.
        _rig.Build(new TestPanelOptions { TestingConfig = new TestingConfig(), Avatars = PanelRig.TwoPersonas(), Freeze = true });
        _rig.Step();
        Assert.True(_rig.GlobalModel.Freeze);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Zero and negative delays mean no freeze at all, not an immediate one.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(0.5f, true)]
    public void Freeze_after_a_load(float seconds, bool freezes)
    {
        LoadedPanel(new TestPanelOptions { TestingConfig = new TestingConfig(), Avatars = PanelRig.TwoPersonas(), FreezeAfter = seconds });
        // 45 frames are 0.75 s of game time, enough to pass the 0.5 s delay.
        _rig.Step(45);
        Assert.Equal(freezes ? 0f : 1f, Time.TimeScale);
        Assert.False(_rig.GlobalModel.Freeze);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_start_text_follows_the_load_with_the_full_body_view_first_when_asked(bool fullbody)
    {
        _rig.Build(new TestPanelOptions
        {
            TestingConfig = new TestingConfig(),
            Avatars = PanelRig.TwoPersonas(),
            SendTextAtStart = true,
            Fullbody = fullbody,
            Message = "Hello there.",
            MessageId = "m-1",
        });
        // Waits for the last command of the sequence, so the earlier ones are in the log by the
        // time the order is compared.
        Assert.True(_rig.StepUntil(() => _rig.Commands().Contains("NotifyStreamTextEnd"), 120));
        // Filters out the load and speech settings commands; what is left must match in order,
        // with the view change before the text.
        var commands = _rig.Commands().Where(c => c is "SetFullbodyView" or "SendStreamText" or "NotifyStreamTextBubbleEnd" or "NotifyStreamTextEnd");
        var expected = new List<string>();
        if (fullbody) expected.Add("SetFullbodyView");
        expected.AddRange(new[] { "SendStreamText", "NotifyStreamTextBubbleEnd", "NotifyStreamTextEnd" });
        Assert.Equal(expected, commands);
    }

    [Fact]
    public void Repeat_and_repeat_not_found_send_the_message_id_as_is_and_with_an_underscore()
    {
        var panel = LoadedPanel(new TestPanelOptions { TestingConfig = new TestingConfig(), Avatars = PanelRig.TwoPersonas(), Message = "Say it again.", MessageId = "m-7" });
        var repeats = new List<Corvelan.Lesson.Flutter.RepeatData?>();
        // Listens inside the lesson's container, so the data has passed through the receiver and
        // been parsed again before it is compared.
        _rig.LessonContainer().Resolve<Corvelan.Lesson.Flutter.FlutterRx>().Repeat.Subscribe(r => repeats.Add(r));
        panel.Helper.Repeat();
        panel.Helper.RepeatNotFound();
        // The not-found variant appends an underscore, turning m-7 into m-7_, an id the lesson has
        // not seen; index and text stay the same.
        Assert.Equal(new[] { ("m-7", 0, "Say it again."), ("m-7_", 0, "Say it again.") },
            repeats.Select(r => (r!.MessageId!, r.BubbleIndex, r.MessageText!)));
    }

    [Fact]
    public void Lipsync_sends_the_whole_clip_interleaved_with_its_channels_and_rate()
    {
        // 1000 sample frames in 2 channels make 2000 values. Each value differs from its
        // neighbours, so a dropped or swapped sample shows up in the comparison.
        var clip = AudioClip.Create("test", 1000, 2, 16000, false);
        var samples = Enumerable.Range(0, 2000).Select(i => i / 2000f).ToArray();
        clip.SetData(samples, 0);
        // Building the panel is enough here: the JSON is made from the clip and needs no lesson.
        var panel = _rig.Build(new TestPanelOptions { TestingConfig = new TestingConfig(), Avatars = PanelRig.TwoPersonas(), TestClip = clip });
        var data = Engine.Json.HostJson.Read<Corvelan.Lesson.Flutter.LipsyncData>(panel.Helper.LipsyncJson())!;
        Assert.Equal(2, data.Channels);
        Assert.Equal(16000, data.SampleRate);
        Assert.Equal(samples, data.AudioData);
    }

    [Fact]
    public void Load_next_avatar_unloads_then_loads_the_next_record_wrapping_to_the_first()
    {
        var panel = LoadedPanel();
        // Persona02 is the last of the two records, so the next one has to wrap round to
        // Persona01.
        panel.Helper.Avatar = EAvatar.Persona02;
        // Clears the commands of the first load, which would otherwise be counted with the pair
        // below.
        _rig.Log.Clear();
        panel.Helper.LoadNextAvatar();
        Assert.Equal(EAvatar.Persona01, panel.Helper.Avatar);
        var order = _rig.Commands().Where(c => c is "UnloadActivity" or "LoadActivity").ToList();
        Assert.Equal(2, order.Count);
        Assert.Equal(new[] { "UnloadActivity", "LoadActivity" }, order);

        panel.Helper.Avatar = EAvatar.Persona40;   // no record: leads to the first
        panel.Helper.LoadNextAvatar();
        Assert.Equal(EAvatar.Persona01, panel.Helper.Avatar);
    }

    [Fact]
    public void A_persona_without_a_record_sends_nothing_and_logs_why()
    {
        // The dropdown offers just the personas that have a record, so it is switched off to let
        // Persona33 remain the choice.
        _rig.Build(new TestPanelOptions { TestingConfig = new TestingConfig(), Avatars = PanelRig.TwoPersonas(), Avatar = EAvatar.Persona33 },
            p => p.Avatars.GameObject.SetActive(false));
        _rig.Step(3);
        // The missing record must be noticed before anything is sent: no avatar data is set and no
        // load command follows. The reason appears as a logged exception that names the persona.
        Assert.Null(_rig.GlobalModel.AvatarData);
        Assert.DoesNotContain("LoadActivity", _rig.Commands());
        Assert.Contains(_rig.Log.Lines, l => l.Type == LogType.Exception && l.Condition.Contains("Persona33"));
    }

    [Fact]
    public void The_toggle_button_flips_the_chosen_switch()
    {
        var panel = _rig.Build();
        _rig.Step();
        panel.Toggles.Value = 0;   // Hair
        panel.ToggleButton.Click();
        // The switches start on, so the first click turns Hair off and the second turns it on
        // again.
        Assert.False(_rig.Toggles.Toggles[ETestingToggle.Hair]);
        panel.ToggleButton.Click();
        Assert.True(_rig.Toggles.Toggles[ETestingToggle.Hair]);
        // Index 3 is EyesTeethTongue in the dropdown's order.
        panel.Toggles.Value = 3;
        panel.ToggleButton.Click();
        Assert.False(_rig.Toggles.Toggles[ETestingToggle.EyesTeethTongue]);
    }

    /// <summary>Each panel operation that reaches the lesson, by name, and what it must send there.</summary>
    private static readonly Dictionary<string, Action<TestPanel>> Operations = new()
    {
        ["ResetAudioSystem"] = p => p.Helper.ResetAudioSystem(),
        ["EnableTts"] = p => p.Helper.EnableTts(),
        ["DisableTts"] = p => p.Helper.DisableTts(),
        ["EnableSound"] = p => p.Helper.EnableSound(),
        ["DisableSound"] = p => p.Helper.DisableSound(),
        ["EnableFullbody"] = p => p.Helper.EnableFullbody(),
        ["DisableFullbody"] = p => p.Helper.DisableFullbody(),
        ["SetSpeechRate 0.75"] = p => p.Helper.SetSpeechRate(0.75f),
        ["SendFaceEmotion Wink"] = p => p.Helper.SendFaceEmotion(FaceAnimationType.Wink),
        ["SendFaceEmotion None"] = p => p.Helper.SendFaceEmotion(FaceAnimationType.None),
        ["Face_IdleHappy"] = p => p.Helper.Face_IdleHappy(),
        ["Face_IdleNeutral"] = p => p.Helper.Face_IdleNeutral(),
        ["Face_IdleSad"] = p => p.Helper.Face_IdleSad(),
        ["Face_Glad"] = p => p.Helper.Face_Glad(),
        ["Face_Grin"] = p => p.Helper.Face_Grin(),
        ["Face_Frightened"] = p => p.Helper.Face_Frightened(),
        ["Face_Wink"] = p => p.Helper.Face_Wink(),
        ["Body_Idle_1"] = p => p.Helper.Body_Idle_1(),
        ["Body_Idle_2"] = p => p.Helper.Body_Idle_2(),
        ["Body_Speaking_1"] = p => p.Helper.Body_Speaking_1(),
        ["Body_Speaking_2"] = p => p.Helper.Body_Speaking_2(),
        ["Body_Speaking_3"] = p => p.Helper.Body_Speaking_3(),
        ["Body_Listening"] = p => p.Helper.Body_Listening(),
        ["Body_Greeting"] = p => p.Helper.Body_Greeting(),
        ["Body_AFK"] = p => p.Helper.Body_AFK(),
        ["Fullbody slider 0.25"] = p => p.HelperLesson.Fullbody = 0.25f,
        ["Fullbody slider 3"] = p => p.HelperLesson.Fullbody = 3f,
        ["ChangeOrientation LandscapeLeft"] = p =>
        {
            // The orientation is set first, because ChangeOrientation takes no argument and sends
            // what is stored here.
            p.HelperLesson.ScreenOrientation = "LandscapeLeft";
            p.HelperLesson.ChangeOrientation();
        },
    };

    /// <summary>
    /// The lesson receiver's command and its argument text, as the receiver logged them ("Method: argument"),
    /// and the body types played through the lesson model as ("PlayBodyAnim", type).
    /// </summary>
    [Theory]
    [InlineData("ResetAudioSystem", "ResetAudioSystem", "")]
    [InlineData("EnableTts", "EnableTextToSpeech", "")]
    [InlineData("DisableTts", "DisableTextToSpeech", "")]
    [InlineData("EnableSound", "EnableSound", "")]
    [InlineData("DisableSound", "DisablingSound", "")]
    [InlineData("EnableFullbody", "SetFullbodyView", "1")]
    [InlineData("DisableFullbody", "SetFullbodyView", "0")]
    [InlineData("SetSpeechRate 0.75", "SetSpeechRate", "{\"speech_rate\":0.75}")]
    [InlineData("SendFaceEmotion Wink", "SendEmotion", "face_wink")]
    [InlineData("SendFaceEmotion None", "SendEmotion", "")]
    [InlineData("Face_IdleHappy", "SendEmotion", "face_idle_happy")]
    [InlineData("Face_IdleNeutral", "SendEmotion", "face_idle_neutral")]
    [InlineData("Face_IdleSad", "SendEmotion", "face_idle_sad")]
    [InlineData("Face_Glad", "SendEmotion", "face_glad")]
    [InlineData("Face_Grin", "SendEmotion", "face_grin")]
    [InlineData("Face_Frightened", "SendEmotion", "face_frightened")]
    [InlineData("Face_Wink", "SendEmotion", "face_wink")]
    [InlineData("Body_Idle_1", "PlayBodyAnim", "Idle_1")]
    [InlineData("Body_Idle_2", "PlayBodyAnim", "Idle_2")]
    [InlineData("Body_Speaking_1", "PlayBodyAnim", "Speaking_1")]
    [InlineData("Body_Speaking_2", "PlayBodyAnim", "Speaking_2")]
    [InlineData("Body_Speaking_3", "PlayBodyAnim", "Speaking_3")]
    [InlineData("Body_Listening", "PlayBodyAnim", "Listening")]
    [InlineData("Body_Greeting", "PlayBodyAnim", "Greeting")]
    [InlineData("Body_AFK", "PlayBodyAnim", "AFK")]
    [InlineData("Fullbody slider 0.25", "SetFullbodyView", "0.25")]
    [InlineData("Fullbody slider 3", "SetFullbodyView", "1")]
    [InlineData("ChangeOrientation LandscapeLeft", "SetOrientation", "LandscapeLeft")]
    public void Each_operation_sends_its_command_with_its_argument_text_to_the_running_lesson(string operation, string command, string argument)
    {
        var panel = LoadedPanel();
        var sent = new List<(string, string)>();
        // Body animations go straight to the lesson model and leave no receiver line, so they are
        // collected by subscription under a made-up command name.
        panel.Bindings.LessonModel!.PlayBodyAnim.Subscribe(t => sent.Add(("PlayBodyAnim", t.ToString())));
        // Remembers the log length, so that commands from the load itself are skipped below.
        int before = _rig.Log.Lines.Count;

        // The name selects an entry of the table above, and the receiver's method may be called
        // differently: DisableSound arrives as DisablingSound. The full-body value is limited to
        // 1, so a slider set to 3 arrives as 1 while 0.25 goes through unchanged.
        Operations[operation](panel);

        foreach (var line in _rig.Log.Lines.Skip(before).Where(l => l.Type == LogType.Log).Select(l => l.Condition))
        {
            // Splits a receiver line into method and argument. The argument may be empty, as for
            // ResetAudioSystem; lines of another shape are ignored.
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^\(FlutterFrom, \w+\): (\w+): (.*)$");
            if (m.Success) sent.Add((m.Groups[1].Value, m.Groups[2].Value));
        }
        // The whole list is compared, so an operation that sends a second command fails too.
        Assert.Equal([(command, argument)], sent);
    }

    [Fact]
    public void Toggle_bg_gives_the_screen_space_camera_canvas_the_main_camera()
    {
        LoadedPanel();
        // The lesson's background canvas is one; another made later does not come first.
        var later = new GameObject("Later Canvas", _rig.Lesson).AddComponent<Canvas>();
        // The later canvas has the same render mode, so the order of the canvases is what decides
        // which one the panel picks.
        later.RenderMode = RenderMode.ScreenSpaceCamera;
        var canvas = Canvas.All().First(c => c.RenderMode == RenderMode.ScreenSpaceCamera);
        Assert.NotSame(later, canvas);
        // The camera is taken away first; otherwise the canvas would still hold the one set at
        // load and the call would prove nothing.
        canvas.WorldCamera = null;
        Assert.NotNull(Engine.Rendering.Camera.Main);

        _rig.Panel!.Helper.ToggleBg();

        Assert.Same(Engine.Rendering.Camera.Main, canvas.WorldCamera);
        Assert.Null(later.WorldCamera);
    }

    [Fact]
    public void Faces_go_to_the_lesson_receiver_and_body_animations_to_the_lesson_model()
    {
        var panel = LoadedPanel();
        var bodies = new List<BodyAnimationType>();
        panel.Bindings.LessonModel!.PlayBodyAnim.Subscribe(bodies.Add);
        // Drops the messages from the load, so that the two emotion messages are compared alone;
        // mirrored log messages are filtered out by their prefix.
        _rig.Sent.Clear();
        panel.Helper.Face_Glad();
        panel.Helper.Face_Wink();
        panel.Helper.Body_Greeting();
        panel.Helper.Body_AFK();
        Assert.Equal(new[] { "TTS emotion received: face_glad", "TTS emotion received: face_wink" }, _rig.Sent.Where(m => !m.StartsWith("Log: ")));
        Assert.Equal(new[] { BodyAnimationType.Greeting, BodyAnimationType.AFK }, bodies);
    }

    [Fact]
    public void After_an_unload_the_panel_treats_the_torn_down_lesson_as_absent()
    {
        var panel = LoadedPanel();
        // Keeps the old lesson's model, because the test must listen to it after the bindings have
        // stopped counting it as live.
        var model = panel.Bindings.LessonModel!;
        panel.Helper.UnloadScene();
        Assert.True(_rig.StepUntil(() => _rig.Sent.Contains("Activity unloaded"), 30));
        Assert.False(panel.Bindings.HasLiveLesson());
        var bodies = new List<BodyAnimationType>();
        // A panel that still used the old model would fill this list, so an empty list shows that
        // nothing reached it.
        model.PlayBodyAnim.Subscribe(bodies.Add);
        _rig.Log.Clear();
        panel.Helper.Body_Greeting();
        panel.Helper.Face_Glad();
        panel.Helper.SendStreamText();
        Assert.Empty(bodies);
        // Each of the three calls is refused with its own error, whether it would have gone to the
        // model or to the receiver.
        Assert.Equal(3, _rig.Log.Lines.Count(l => l.Type == LogType.Error && l.Condition.Contains("none is bound")));
    }

    [Fact]
    public void Destroying_the_panel_while_a_load_waits_ends_it_without_the_start_text()
    {
        var panel = _rig.Build(new TestPanelOptions { TestingConfig = new TestingConfig(), Avatars = PanelRig.TwoPersonas(), SendTextAtStart = true });
        _rig.Step();   // the first frame sent LoadActivity; the lesson has not said "Activity loaded" yet
        // The helper is destroyed while its load still waits for the lesson's answer, so the wait
        // has to end with it.
        EngineObject.Destroy(panel.Helper.GameObject);
        // Thirty frames give the lesson time to go on loading, so a wait that had survived would
        // send the text.
        _rig.Step(30);
        Assert.DoesNotContain("SendStreamText", _rig.Commands());
    }

    [Fact]
    public void Load_over_a_loaded_lesson_unloads_it_first_and_leaves_one_lesson()
    {
        var panel = LoadedPanel();
        var first = _rig.Lesson;
        _rig.Log.Clear();
        // Counts what is already logged, so that the comparison starts at the commands of the
        // click.
        int commands = _rig.Commands().Count();
        panel.LoadButton.Click();
        // No frame is stepped after the click: the unload and the new avatar data must both be
        // sent within it, the unload first.
        Assert.Equal(new[] { "UnloadActivity", "SetAvatarData" }, _rig.Commands().Skip(commands).Take(2));
        // The old scene may still be there for some frames, so the wait asks for a different scene
        // and a published avatar.
        Assert.True(_rig.StepUntil(() => _rig.Lesson != null && _rig.Lesson != first && panel.Bindings.LessonModel?.Avatar.Value != null, 120));
        _rig.Step(3);
        Assert.False(first!.IsLoaded);
        Assert.Single(_rig.Rt.Scenes.LoadedScenes, s => s.Name == LessonScene.Name);
    }

    [Fact]
    public void A_second_load_button_click_during_a_load_starts_a_second_load()
    {
        // The first frame already sends one load, and the click adds another while that one is
        // running. The click is not swallowed, and each load sends its own avatar data, hence two
        // of both commands.
        var panel = _rig.Build();
        _rig.Step();
        panel.LoadButton.Click();
        Assert.Equal(2, _rig.Commands().Count(c => c == "LoadActivity"));
        Assert.Equal(2, _rig.Commands().Count(c => c == "SetAvatarData"));
    }
}

/// <summary>
/// Covers the parts that depend on test mode: the setter that turns it on, activators that hide
/// objects without it, and bindings that lessons fill in. Two tests assemble a small scene by hand
/// instead of using the panel, to control whether a setter exists and which object is created
/// first.
/// </summary>
public sealed class TestModeTests : IDisposable
{
    private readonly PanelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Without_a_setter_test_mode_stays_off_activators_hide_and_lessons_leave_the_bindings_alone()
    {
        var scene = _rig.Rt.Scenes.CreateScene("plain");
        _rig.Rt.Scenes.SetActiveScene(scene);
        var ctxObject = new GameObject("Ctx");
        var shown = new GameObject("TestOnly");
        shown.AddComponent<TestingActivator>();
        var bindings = new GameObject("Bindings").AddComponent<TestingLessonBindings>();
        var ctx = ctxObject.AddComponent<SceneContext>();
        // The parent context gives the small scene access to the run-wide global model; it has to
        // be set before Run.
        ctx.ParentContext = _rig.Bootstrap.Context;
        ctx.Run();
        _rig.Step();
        Assert.False(_rig.GlobalModel.IsTesting);
        Assert.False(shown.ActiveSelf);
        // A real lesson is loaded with test mode off, to show that it does not touch bindings that
        // are present.
        _rig.Rt.Scenes.LoadSceneAsync(LessonScene.Name);
        _rig.Step(5);
        Assert.Null(bindings.LessonModel);
        Assert.Null(bindings.FlutterReceiver);
    }

    [Fact]
    public void An_activator_that_starts_before_the_setter_in_the_same_frame_still_sees_test_mode()
    {
        var scene = _rig.Rt.Scenes.CreateScene("test");
        _rig.Rt.Scenes.SetActiveScene(scene);
        var ctxObject = new GameObject("Ctx");
        var shown = new GameObject("TestOnly");
        shown.AddComponent<TestingActivator>();   // created, and so started, before the setter
        // The setter is created last, so the activator starts first. One frame must still end with
        // the object shown, so the activator cannot settle on what it sees at its own start.
        new GameObject("Setter").AddComponent<TestingSetter>();
        var ctx = ctxObject.AddComponent<SceneContext>();
        ctx.ParentContext = _rig.Bootstrap.Context;
        ctx.Run();
        _rig.Step();
        Assert.True(_rig.GlobalModel.IsTesting);
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void A_second_lesson_replaces_both_bindings_with_its_own()
    {
        var panel = _rig.Build();
        Assert.True(_rig.StepUntil(() => panel.Bindings.HasLiveLesson(), 120));
        // Both references are copied out, because the same bindings object is filled again by the
        // next lesson.
        var first = (panel.Bindings.LessonModel, panel.Bindings.FlutterReceiver);
        panel.Helper.LoadNextAvatar();
        // Being live is not enough here, since the first lesson's bindings may satisfy that for a
        // while; the model must also be a different instance.
        Assert.True(_rig.StepUntil(() => panel.Bindings.HasLiveLesson() && !ReferenceEquals(panel.Bindings.LessonModel, first.LessonModel), 120));
        Assert.NotSame(first.FlutterReceiver, panel.Bindings.FlutterReceiver);
    }
}
