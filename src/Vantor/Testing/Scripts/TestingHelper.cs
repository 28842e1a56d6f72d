/*
 * Runs a test panel that loads lessons and sends them commands. Configure copies a Settings object
 * into the panel, and Start then fills the dropdowns, passes on the API base and speech key,
 * subscribes the controls and begins the first load. A load unloads the current lesson, sends the
 * persona, asks for the lesson scene, then waits for the loaded message and for the model to have
 * an avatar. Later commands look up the live lesson through the shared bindings at each call, so
 * they log an error instead of reaching a torn-down lesson. A second, smaller component uses the
 * same kind of bindings for a full-body slider and screen orientation.
 */
using System.Globalization;
using Corvelan.Common;
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Corvelan.Common.Utilities;
using Modules.TextToSpeech;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Corvelan.Testing.Configs;
using Corvelan.Testing.Toggles;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.Json;
using Engine.UI;
using Modules.Animation;
using R3;

namespace Corvelan.Testing;

/// <summary>
/// The in-scene test panel: plays the host's part so a lesson can be loaded and driven without the
/// host app. It calls the core and lesson receivers' command methods directly, with the texts the
/// host would send, follows the lesson through the echo of host messages, and reaches the running
/// lesson through <see cref="TestingLessonBindings"/>. Everything it starts ends with its object.
/// </summary>
public sealed class TestingHelper : Component
{
    public const string LessonSceneName = "LessonScene";
    /// <summary>
    /// Compared for exact equality with the messages on OnMessageToFlutter; if the published text
    /// differed, a load would wait until the panel is destroyed.
    /// </summary>
    public const string ActivityLoadedMessage = "Activity loaded";

    // Set by the test scene (what a scene editor would set).
    private float _freezeAfter;
    /// <summary>
    /// Read only by LipsyncJson, which throws when it is null; the rest of the panel works without
    /// a clip.
    /// </summary>
    private AudioClip? _testClip;
    private bool _lipsyncOnly;
    /// <summary>
    /// Takes effect only together with _sendTextAtStart, since the load checks it inside that
    /// branch.
    /// </summary>
    private bool _fullbody;
    private bool _freeze;
    private bool _sendTextAtStart;
    private Dropdown? _avatarsDropdown;
    private Dropdown? _togglesDropdown;
    private Button? _loadLessonButton;
    private Button? _toggleButton;
    private TestingLessonBindings? _lessonBindings;
    private TestingConfig? _testingConfig;
    /// <summary>
    /// The same list instance as in Settings, not a copy. Its order is the order in which
    /// LoadNextAvatar steps through the personas.
    /// </summary>
    private List<TestingAvatarConfig> _testingAvatarConfigs = new();

    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private TestingTogglesModel _testingTogglesModel = null!;
    [Inject] private FlutterReceiverBootstrap _flutterReceiverBootstrap = null!;
    [Inject] private ObjectResolver _resolver = null!;

    private string _message = "";
    private string _messageId = "";

    /// <summary>The persona the next lesson load uses.</summary>
    public EAvatar Avatar;

    /// <summary>
    /// Holds the control subscriptions made in Start; loads and delays are ended by
    /// DestroyCancellationToken instead.
    /// </summary>
    private readonly CompositeDisposable _disposables = new();

    /// <summary>What the test scene sets on the panel before its first frame.</summary>
    public sealed class Settings
    {
        /// <summary>
        /// Seconds counted from the end of a load, not from the scene's start; zero or less means
        /// no delayed freeze.
        /// </summary>
        public float FreezeAfter;
        public AudioClip? TestClip;
        public bool LipsyncOnly;
        public bool Fullbody;
        public bool Freeze;
        public bool SendTextAtStart;
        public Dropdown? AvatarsDropdown;
        public Dropdown? TogglesDropdown;
        public Button? LoadLessonButton;
        public Button? ToggleButton;
        public TestingLessonBindings? LessonBindings;
        public TestingConfig? TestingConfig;
        public List<TestingAvatarConfig> TestingAvatarConfigs = new();
        public string Message = "";
        public string MessageId = "";
        public EAvatar Avatar;
    }

    /// <summary>
    /// Call this before Start runs: Start fills the dropdowns and subscribes the buttons once, so
    /// controls passed in later would stay empty and unconnected.
    /// </summary>
    public void Configure(Settings s)
    {
        _freezeAfter = s.FreezeAfter;
        _testClip = s.TestClip;
        _lipsyncOnly = s.LipsyncOnly;
        _fullbody = s.Fullbody;
        _freeze = s.Freeze;
        _sendTextAtStart = s.SendTextAtStart;
        _avatarsDropdown = s.AvatarsDropdown;
        _togglesDropdown = s.TogglesDropdown;
        _loadLessonButton = s.LoadLessonButton;
        _toggleButton = s.ToggleButton;
        _lessonBindings = s.LessonBindings;
        _testingConfig = s.TestingConfig;
        _testingAvatarConfigs = s.TestingAvatarConfigs;
        _message = s.Message;
        _messageId = s.MessageId;
        Avatar = s.Avatar;
    }

    /// <summary>The reply text <see cref="SendStreamText"/> and the repeats send; the panel's text box sets it.</summary>
    public string Message { get => _message; set => _message = value ?? ""; }
    public string MessageId { get => _messageId; set => _messageId = value ?? ""; }

    /// <summary>The running lesson's model, or null when none is bound or the bound lesson was torn down.</summary>
    private LessonModel? LessonModel => _lessonBindings is { IsDestroyed: false } b && b.HasLiveLesson() ? b.LessonModel : null;
    /// <summary>
    /// Evaluated anew at each access, so it can turn null between two reads when a lesson is
    /// unloaded; keep the result in a local when it is used more than once.
    /// </summary>
    private FlutterReceiver? FlutterReceiver => _lessonBindings is { IsDestroyed: false } b && b.HasLiveLesson() ? b.FlutterReceiver : null;

    protected override void Start()
    {
        // Done ahead of the first LoadLesson below, so the resolver already has this scene's
        // bindings when a lesson starts loading.
        if (_lessonBindings != null) _resolver.Rebind(_lessonBindings);

        if (_avatarsDropdown != null)
        {
            // Only personas with a test record can be loaded; the others are not offered.
            var all = Enum.GetValues<EAvatar>().Where(a => a != EAvatar.None).ToList();
            var offered = all.Where(a => _testingAvatarConfigs.Any(c => c.Avatar == a)).ToList();
            _avatarsDropdown.ClearOptions();
            // Sorted by name, so a dropdown index matches neither the enum value nor the position
            // in the config list. That is why OnAvatarIndex parses the option's text.
            _avatarsDropdown.AddOptions(offered.Select(a => a.ToString()).Order(StringComparer.Ordinal));
            int missing = all.Count - offered.Count;
            if (missing > 0)
                EngineLog.Log($"TestingHelper: {missing} personas have no test avatar record in {TestPanelConfig.FILE_NAME} and are not offered: " +
                    string.Join(", ", all.Except(offered)));
            // Shows the persona preset by Configure before the change subscription exists, so
            // setting up the list cannot alter Avatar.
            ShowAvatarInDropdown();
        }
        if (_togglesDropdown != null)
        {
            _togglesDropdown.ClearOptions();
            // The option texts are the exact enum names, which FlipChosenToggle parses back
            // case-sensitively.
            _togglesDropdown.AddOptions(Enum.GetValues<ETestingToggle>().Where(t => t != ETestingToggle.None).Select(t => t.ToString()));
        }

        // Without a testing config both calls pass null; the null-forgiving mark only silences the
        // compiler and checks nothing.
        _flutterReceiverBootstrap.SetCorvelanApiBase(_testingConfig?.BaseUrl!);
        _flutterReceiverBootstrap.SetTtsKey(_testingConfig?.TtsToken!);

        if (_avatarsDropdown != null)
            _avatarsDropdown.OnValueChangedAsObservable().Subscribe(OnAvatarIndex).AddTo(_disposables);
        _loadLessonButton?.OnClick.Subscribe(_ => LoadLesson()).AddTo(_disposables);
        _toggleButton?.OnClick.Subscribe(_ => FlipChosenToggle()).AddTo(_disposables);

        if (_freeze)
        {
            // Set before the first load, so the lesson comes up with time already stopped. This
            // class never raises the time scale again.
            _globalModel.Freeze = true;
            Time.TimeScale = 0f;
        }
        LoadLesson();
    }

    protected override void OnDestroy() => _disposables.Dispose();

    /// <summary>
    /// Only records the choice; the lesson on screen stays until the load button or another call
    /// starts a load.
    /// </summary>
    private void OnAvatarIndex(int index)
    {
        var dropdown = _avatarsDropdown!;
        if (!dropdown.GameObject.ActiveInHierarchy) return;
        // With three options only 0 to 2 pass; -1 or 3 leaves Avatar as it was.
        if (index < 0 || index >= dropdown.Options.Count) return;
        if (Enum.TryParse<EAvatar>(dropdown.Options[index], ignoreCase: true, out var avatar)) Avatar = avatar;
    }

    private void FlipChosenToggle()
    {
        var text = _togglesDropdown?.SelectedText();
        // The key check also protects the indexer below, which would otherwise read a toggle the
        // model does not hold.
        if (text == null || !Enum.TryParse<ETestingToggle>(text, ignoreCase: false, out var toggle) || !_testingTogglesModel.Toggles.ContainsKey(toggle))
        {
            EngineLog.LogError($"TestingHelper: no testing toggle named '{text}'");
            return;
        }
        // Replacing the value is what raises the event that TestingToggleMono observes, so
        // flipping true to false hides the governed objects at once.
        _testingTogglesModel.Toggles[toggle] = !_testingTogglesModel.Toggles[toggle];
    }

    // ---- lesson loads ------------------------------------------------------------------------

    /// <summary>Starts a lesson load with the chosen persona; it ends with the panel's object.</summary>
    public void LoadLesson() => _LoadLesson(DestroyCancellationToken).Forget();

    /// <summary>Shows the persona the next load uses as the dropdown's choice, so choosing another one is a change.</summary>
    private void ShowAvatarInDropdown()
    {
        // When no option matches Avatar, the dropdown keeps its present choice. The value is set
        // without notifying so that showing it does not run OnAvatarIndex.
        if (_avatarsDropdown is not { IsDestroyed: false } dropdown) return;
        var options = dropdown.Options;
        for (int i = 0; i < options.Count; i++)
            if (string.Equals(options[i], Avatar.ToString(), StringComparison.OrdinalIgnoreCase)) { dropdown.SetValueWithoutNotify(i); return; }
    }

    private async Task _LoadLesson(CancellationToken ct)
    {
        ShowAvatarInDropdown();
        // Looked up before anything is unloaded, so a missing record throws while the current
        // lesson is still running. If a persona has several records, the first one wins.
        var config = _testingAvatarConfigs.FirstOrDefault(c => c.Avatar == Avatar)
            ?? throw new InvalidOperationException($"TestingHelper: no test avatar configuration for {Avatar}");
        _resolver.Rebind(config);

        // A lesson already loaded (or loading) goes first: two lessons at once would draw two avatars
        // on top of each other, the second's animators bound to the first's.
        UnloadScene();
        // Listen before sending: the message can only come after LoadActivity.
        var loaded = _globalModel.OnMessageToFlutter.FirstValueAsync(m => m == ActivityLoadedMessage, ct);
        var avatarData = new AvatarData { AddressableKey = config.AddressableKey, Voice = config.VoiceCode, DefaultLang = null };
        // The persona and the lip-sync mode go out ahead of LoadActivity, so they are in place
        // before the lesson scene is requested.
        _flutterReceiverBootstrap.SetAvatarData(HostJson.Write(avatarData));
        // Sent only when the option is on; nothing is sent to switch the mode off.
        if (_lipsyncOnly) _flutterReceiverBootstrap.SetLipsyncOnlyMode("True");
        _flutterReceiverBootstrap.LoadActivity(LessonSceneName);
        await loaded;

        // The loaded message alone does not prove that the bindings were filled, so a missing
        // model stops the load here with a clear error.
        var model = LessonModel ?? throw new InvalidOperationException("TestingHelper: the lesson bindings hold no lesson model (is test mode on?)");
        // The model can exist before its avatar does; the wait is skipped when the avatar is
        // already there.
        if (model.Avatar.Value == null) await model.Avatar.FirstValueAsync(a => a != null, ct);
        await Frames.NextFrame(ct);

        // Not awaited, so the start text below goes out at once. With 2.5 the time scale drops to
        // 0 about 2.5 seconds after this point.
        if (_freezeAfter > 0f)
            FreezeLater(_freezeAfter, ct).Forget();
        if (_sendTextAtStart)
        {
            // The view is set before the text so the reply starts in full-body view. The lesson
            // may have gone during the waits above, hence the null check.
            if (_fullbody) FlutterReceiver?.SetFullbodyView("1");
            SendStreamText();
        }
    }

    private static async Task FreezeLater(float seconds, CancellationToken ct)
    {
        // If the panel is destroyed during the delay, the cancellation throws here and the time
        // scale is left alone.
        await Frames.Delay(seconds, ct);
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// Each load calls this first, including the very first one, when no lesson has been loaded
    /// yet.
    /// </summary>
    public void UnloadScene() => _flutterReceiverBootstrap.UnloadActivity(null!);

    public void LoadNextAvatar()
    {
        // the lesson load unloads the current lesson first
        if (_testingAvatarConfigs.Count == 0)
        {
            // With no records there is nothing to load, and the modulo below would divide by zero.
            UnloadScene();
            return;
        }
        int index = _testingAvatarConfigs.FindIndex(c => c.Avatar == Avatar);
        // Wraps around: with three records, index 2 gives (2 + 1) % 3 = 0. A persona without a
        // record gives index -1 and so also starts at 0.
        Avatar = _testingAvatarConfigs[(index + 1) % _testingAvatarConfigs.Count].Avatar;
        LoadLesson();
    }

    private void ShuffleAvatars()
    {
        if (_testingAvatarConfigs.Count == 0) return;
        Utilities.Shuffle_FisherYates(_testingAvatarConfigs);
        Avatar = _testingAvatarConfigs[0].Avatar;
    }

    /// <summary>Gives the first screen-space-camera canvas the main camera as its world camera.</summary>
    public void ToggleBg()
    {
        var canvas = Canvas.All().FirstOrDefault(c => c.RenderMode == RenderMode.ScreenSpaceCamera);
        if (canvas == null)
        {
            EngineLog.LogError("TestingHelper: no canvas renders in screen space with a camera");
            return;
        }
        canvas.WorldCamera = Engine.Rendering.Camera.Main;
    }

    // ---- lesson commands ---------------------------------------------------------------------

    /// <summary>Runs a lesson receiver command, or logs that no lesson is there to take it.</summary>
    private void WithLesson(string operation, Action<FlutterReceiver> command)
    {
        // Read once into a local, so the null check and the command see the same receiver.
        var receiver = FlutterReceiver;
        if (receiver == null)
        {
            EngineLog.LogError($"TestingHelper: {operation} needs a running lesson, and none is bound");
            return;
        }
        command(receiver);
    }

    public void ResetAudioSystem() => WithLesson(nameof(ResetAudioSystem), r => r.ResetAudioSystem(""));

    public void Repeat() => WithLesson(nameof(Repeat), r => r.Repeat(RepeatJson(_messageId)));

    /// <summary>
    /// The added "_" turns an id such as "m1" into "m1_", which differs from the one SendStreamText
    /// just used, to try a repeat of an unknown message.
    /// </summary>
    public void RepeatNotFound() => WithLesson(nameof(RepeatNotFound), r => r.Repeat(RepeatJson(_messageId + "_")));

    private string RepeatJson(string messageId) =>
        HostJson.Write(new RepeatData { MessageId = messageId, BubbleIndex = 0, MessageText = _message });

    /// <summary>
    /// The JSON is built inside the command, so without a running lesson the clip is not read and a
    /// missing clip does not throw.
    /// </summary>
    public void Lipsync() => WithLesson(nameof(Lipsync), r => r.SendLipsyncData(LipsyncJson()));

    /// <summary>The whole test clip as host lip-sync data: interleaved samples, channels and rate.</summary>
    public string LipsyncJson()
    {
        var clip = _testClip ?? throw new InvalidOperationException("TestingHelper: no test clip is set");
        // Samples counts per channel, so the buffer needs the product: 48000 samples in 2 channels
        // take 96000 floats.
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        return HostJson.Write(new LipsyncData { AudioData = data, Channels = clip.Channels, SampleRate = clip.Frequency });
    }

    public void SendStreamText() => WithLesson(nameof(SendStreamText), r =>
    {
        // The whole text goes as one bubble: first the text, then the bubble's end, then the
        // stream's end, both ends carrying the same message id.
        r.SendStreamText(_message);
        r.NotifyStreamTextBubbleEnd(_messageId);
        r.NotifyStreamTextEnd(_messageId);
    });

    public void EnableTts() => WithLesson(nameof(EnableTts), r => r.EnableTextToSpeech(null!));
    public void DisableTts() => WithLesson(nameof(DisableTts), r => r.DisableTextToSpeech(null!));
    public void EnableSound() => WithLesson(nameof(EnableSound), r => r.EnableSound(null!));
    public void DisableSound() => WithLesson(nameof(DisableSound), r => r.DisableSound(null!));
    public void EnableFullbody() => WithLesson(nameof(EnableFullbody), r => r.SetFullbodyView("1"));
    public void DisableFullbody() => WithLesson(nameof(DisableFullbody), r => r.SetFullbodyView("0"));

    /// <summary>
    /// The rate is passed on as given, with no clamping here.
    /// </summary>
    public void SetSpeechRate(float rate) =>
        WithLesson(nameof(SetSpeechRate), r => r.SetSpeechRate(HostJson.Write(new TtsSpeechRateSetting { SpeechRate = rate })));

    public void SendFaceEmotion(FaceAnimationType type) => PLayFaceAnim(type);

    private void PLayFaceAnim(FaceAnimationType type) =>
        WithLesson("SendEmotion", r => r.SendEmotion(Modules.Animation.Extensions.GetKeyByFaceAnimationType(type)));

    /// <summary>
    /// Goes straight to the model's command rather than through the receiver, so it makes its own
    /// check for a live lesson instead of using WithLesson.
    /// </summary>
    private void PLayBodyAnim(BodyAnimationType type)
    {
        var model = LessonModel;
        if (model == null)
        {
            EngineLog.LogError("TestingHelper: playing a body animation needs a running lesson, and none is bound");
            return;
        }
        model.PlayBodyAnim.Execute(type);
    }

    public void Face_IdleHappy() => PLayFaceAnim(FaceAnimationType.IdleHappy);
    public void Face_IdleNeutral() => PLayFaceAnim(FaceAnimationType.IdleNeutral);
    public void Face_IdleSad() => PLayFaceAnim(FaceAnimationType.IdleSad);
    public void Face_Glad() => PLayFaceAnim(FaceAnimationType.Glad);
    public void Face_Grin() => PLayFaceAnim(FaceAnimationType.Grin);
    public void Face_Frightened() => PLayFaceAnim(FaceAnimationType.Frightened);
    public void Face_Wink() => PLayFaceAnim(FaceAnimationType.Wink);

    public void Body_Idle_1() => PLayBodyAnim(BodyAnimationType.Idle_1);
    public void Body_Idle_2() => PLayBodyAnim(BodyAnimationType.Idle_2);
    public void Body_Speaking_1() => PLayBodyAnim(BodyAnimationType.Speaking_1);
    public void Body_Speaking_2() => PLayBodyAnim(BodyAnimationType.Speaking_2);
    public void Body_Speaking_3() => PLayBodyAnim(BodyAnimationType.Speaking_3);
    public void Body_Listening() => PLayBodyAnim(BodyAnimationType.Listening);
    public void Body_Greeting() => PLayBodyAnim(BodyAnimationType.Greeting);
    public void Body_AFK() => PLayBodyAnim(BodyAnimationType.AFK);
}

/// <summary>Edit-time full-body slider and an orientation command for the lesson receiver.</summary>
public sealed class TestingHelperLesson : Component
{
    private float _fullbody;
    private TestingLessonBindings? _lessonBindings;
    private string _screenOrientation = "Portrait";

    /// <summary>
    /// Assigning bindings sends nothing; the slider's stored value reaches a lesson only when
    /// Fullbody is set again.
    /// </summary>
    public TestingLessonBindings? LessonBindings { get => _lessonBindings; set => _lessonBindings = value; }

    /// <summary>The full-body slider (0..1); editing it sends the value to the running lesson.</summary>
    public float Fullbody
    {
        get => _fullbody;
        set
        {
            // Out-of-range input is pulled to the nearest end, so 1.4 is stored as 1 and -0.2 as
            // 0.
            _fullbody = Math.Clamp(value, 0f, 1f);
            // Without a live lesson the value is only stored, with no error logged. The invariant
            // culture keeps the decimal point, so a half is sent as "0.5" and not "0,5" on any
            // system.
            if (_lessonBindings is { IsDestroyed: false } b && b.HasLiveLesson())
                b.FlutterReceiver!.SetFullbodyView(_fullbody.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>An orientation name that <c>SetOrientation</c> takes ("Portrait", "LandscapeLeft", …).</summary>
    public string ScreenOrientation { get => _screenOrientation; set => _screenOrientation = value; }

    public void ChangeOrientation()
    {
        // HasLiveLesson has already ruled out a null receiver, which is what the null-forgiving
        // mark relies on. The orientation name is passed on unchecked.
        if (_lessonBindings is { IsDestroyed: false } b && b.HasLiveLesson())
            b.FlutterReceiver!.SetOrientation(_screenOrientation);
        else
            EngineLog.LogError("TestingHelperLesson: changing the orientation needs a running lesson, and none is bound");
    }
}
