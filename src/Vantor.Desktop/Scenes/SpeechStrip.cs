using System.Globalization;
using System.Numerics;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.LipSync;
using R3;
using Camera = Engine.Rendering.Camera;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vantor.Desktop.Scenes;

/// <summary>
/// Developer check of the lesson's lip-sync: from the moment the tutor starts speaking, takes a picture of the
/// face every <see cref="Interval"/> seconds, <see cref="Cells"/> in all, labelled with the viseme the
/// analyser holds, and writes them as one strip image ("{stem}_speech.png") with a table of the
/// frames ("{stem}_speech.csv": time, viseme, jaw turn in degrees, level, and how far the eyes' gaze is
/// from the camera in degrees).
/// </summary>
public sealed class SpeechStrip : Component
{
    public const int Cells = 64, PerRow = 8, Cell = 128, LabelHeight = 20;
    public const float Interval = 0.125f;

    /// <summary>
    /// Puts a strip on the avatar of every lesson that loads, once the avatar is published (the
    /// default run's check of the lip-sync, written beside the screenshot).
    /// </summary>
    public static void AttachToLessons(EngineRuntime rt, string stem, Action<Action<Image>> capture) =>
        rt.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != Corvelan.Lesson.LessonScene.Name) return;
            var context = scene.RootObjects.Select(r => r.GetComponent<Engine.Injection.SceneContext>()).FirstOrDefault(c => c != null);
            if (context == null) return;
            var c = context.Container;
            var model = c.Resolve<Corvelan.Lesson.Models.LessonModel>();
            model.Avatar.Where(a => a != null).Take(1).Subscribe(avatar =>
            {
                try { avatar!.AddComponent<SpeechStrip>().Init(c.Resolve<Camera>(), c.Resolve<IStreamAudioSource>(), stem, capture); }
                catch (InvalidDataException e) { EngineLog.LogError("Speech strip: " + e.Message); }
            });
        };

    private Camera _camera = null!;
    private IStreamAudioSource _playback = null!;
    private Engine.Transform _jaw = null!, _leftEye = null!, _rightEye = null!;
    private string _stem = "";
    private Action<Action<Image>> _capture = null!;
    private LipSyncAnalyser? _analyser;
    private EyeController? _eyes;
    private Quaternion _jawRest;
    private double _started = -1, _next;
    private int _asked, _captured;
    private readonly List<(string Label, Image Picture)> _pictures = new();
    private readonly List<string> _rows = new() { "time,viseme,jaw_degrees,level,gaze_degrees" };
    private bool _written;

    /// <summary>Watches the avatar this component is on, seen by the lesson camera, speaking through the lesson's playback.</summary>
    internal void Init(Camera camera, IStreamAudioSource playback, string stem, Action<Action<Image>> capture)
    {
        _camera = camera;
        _playback = playback;
        _stem = stem;
        _capture = capture;
        _jaw = Bone("CC_Base_JawRoot");
        _leftEye = Bone("CC_Base_L_Eye");
        _rightEye = Bone("CC_Base_R_Eye");
        _jawRest = _jaw.LocalRotation;
        _analyser = GameObject.GetComponentInChildren<LipSyncAnalyser>(includeInactive: true);
        _eyes = GameObject.GetComponentInChildren<EyeController>(includeInactive: true);
    }

    private Engine.Transform Bone(string name) =>
        Transform.FindDeep(name) ?? throw new InvalidDataException($"avatar '{GameObject.Name}' has no '{name}'");

    protected override void LateUpdate()
    {
        if (_asked >= Cells || _analyser == null) return;
        double now = Time.Now;
        if (_started < 0)
        {
            if (!_playback.IsPlaying.CurrentValue) return;
            _started = _next = now;
        }
        if (now < _next) return;
        _next += Interval;
        _asked++;
        // Read at capture time, which is this frame's drawing.
        string viseme = _analyser.CurrentViseme >= 0 ? _analyser.Visemes[_analyser.CurrentViseme].Name : "-";
        float jaw = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(_jawRest, _jaw.LocalRotation)), 0f, 1f)) * 180f / MathF.PI;
        string row = string.Create(CultureInfo.InvariantCulture, $"{now - _started:F2},{viseme},{jaw:F2},{_analyser.MouthLevel:F3},{_eyes?.AngleToTarget() ?? float.NaN:F2}");
        var centre = (_leftEye.Position + _rightEye.Position) * 0.5f - new Vector3(0, 0.04f, 0);
        float eyeGap = Vector3.Distance(_leftEye.Position, _rightEye.Position);
        var a = _camera.WorldToScreenPoint(centre);
        var b = _camera.WorldToScreenPoint(centre + new Vector3(eyeGap * 2.2f, 0, 0));
        float half = MathF.Max(16f, MathF.Abs(b.X - a.X));
        string label = string.Create(CultureInfo.InvariantCulture, $"{now - _started:F2}s {viseme}");
        _capture(img => Keep(img, a, half, label, row));
    }

    private void Keep(Image frame, Vector3 centre, float half, string label, string row)
    {
        // Screen points count up from the bottom; images from the top.
        // Whole pixels: a crop at fractional coordinates can copy one row more than it allocates.
        int side = Math.Min((int)(2 * half), Math.Min(frame.Width, frame.Height));
        int x = Math.Clamp((int)(centre.X - half), 0, frame.Width - side);
        int y = Math.Clamp((int)(frame.Height - centre.Y - half), 0, frame.Height - side);
        var picture = RL.ImageCopy(frame);
        RL.ImageCrop(ref picture, new Rectangle(x, y, side, side));
        RL.ImageResize(ref picture, Cell, Cell);
        _pictures.Add((label, picture));
        _rows.Add(row);
        if (++_captured == Cells) Write();
    }

    private void Write()
    {
        _written = true;
        int rows = (_pictures.Count + PerRow - 1) / PerRow;
        var image = RL.GenImageColor(Cell * PerRow, (Cell + LabelHeight) * rows, new Color(250, 250, 248, 255));
        for (int i = 0; i < _pictures.Count; i++)
        {
            var (label, p) = _pictures[i];
            int x = i % PerRow * Cell, y = i / PerRow * (Cell + LabelHeight);
            RL.ImageDraw(ref image, p, new Rectangle(0, 0, p.Width, p.Height), new Rectangle(x, y, p.Width, p.Height), Color.White);
            RL.ImageDrawText(ref image, label, x + 4, y + Cell + 3, 14, new Color(40, 52, 74, 255));
            RL.UnloadImage(p);
        }
        _pictures.Clear();
        var path = Path.GetFullPath(_stem + "_speech.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (RL.ExportImage(image, path)) EngineLog.Log("Speech strip saved to " + path);
        else EngineLog.LogError("Speech strip could not be written to " + path);
        RL.UnloadImage(image);
        File.WriteAllLines(Path.GetFullPath(_stem + "_speech.csv"), _rows);
    }

    protected override void OnDestroy()
    {
        if (!_written && _asked > 0) EngineLog.LogWarning($"Speech strip incomplete: {_captured} of {Cells} pictures taken");
        foreach (var (_, p) in _pictures) RL.UnloadImage(p);
        _pictures.Clear();
    }
}
