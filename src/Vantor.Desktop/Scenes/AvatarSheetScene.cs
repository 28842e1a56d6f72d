using System.Numerics;
using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vantor.Desktop.Scenes;

/// <summary>Choices for the avatar contact sheets.</summary>
public sealed class AvatarSheetOptions
{
    /// <summary>The content folder (holding avatars/ and environments/).</summary>
    public required string ContentRoot { get; init; }
    /// <summary>Avatar key (folder name under avatars/); null takes the first.</summary>
    public string? AvatarKey { get; init; }
    /// <summary>Sheets are written as STEM_faces.png, STEM_emotions.png and STEM_body.png.</summary>
    public required string SheetStem { get; init; }
    /// <summary>Asks the window for the next frame's picture; null without a window (no sheets then).</summary>
    public Action<Action<Image>>? CaptureNextFrame { get; init; }
}

/// <summary>
/// Developer scene that photographs the sample avatar in its lesson environment and writes contact
/// sheets: the face close up (neutral, blink, jaw open, each lip-sync viseme with its jaw turn), each
/// face emotion at its strongest moment, and body poses from the body clips through the full-body
/// camera. One cell is posed and captured per frame; afterwards the avatar rests in the lesson view.
/// </summary>
public static class AvatarSheetScene
{
    public const string Name = "avatar-sheet";
    /// <summary>Frames the scene waits before the first cell, so the background fit and layout have settled.</summary>
    public const int WarmUpFrames = 3;

    public const int FaceCell = 256, BodyCellWidth = 216, BodyCellHeight = 384, LabelHeight = 22;

    /// <summary>The lip-sync visemes the sheet shows.</summary>
    public static IReadOnlyList<(string Name, Quaternion Jaw, (string Shape, float Amount)[] Shapes)> Visemes => Engine.LipSync.VisemePreset.Visemes;

    /// <summary>Body clips and the moment of each that the sheet shows.</summary>
    public static readonly (string Type, float Time)[] BodyPoses =
    {
        ("Idle_1", 1f), ("Idle_2", 2f), ("Greeting", 1.5f), ("Listening", 1f),
        ("Speaking_1", 2f), ("Speaking_2", 2.5f), ("Speaking_3", 1.5f), ("AFK", 3f),
    };

    public enum View { Face, Lesson, FullBody }

    /// <summary>One picture of the sheet: which sheet, its caption, the camera and how to pose the avatar.</summary>
    public sealed record Cell(string Sheet, string Label, View View, Action<AvatarStage> Pose);

    public static void Register(EngineRuntime rt, Func<AvatarSheetOptions> options) =>
        AvatarStage.RegisterScene(rt, Name, "Avatar sheet", options, Build);

    /// <summary>Builds the stage and the runner that captures the cells.</summary>
    public static AvatarStage Build(AvatarSheetOptions o)
    {
        var stage = AvatarStage.LoadForScreen(o.ContentRoot, o.AvatarKey);
        var go = new GameObject("Avatar Sheet");
        var cells = Cells(stage);
        go.AddComponent<AvatarSheetRunner>().Init(stage, cells, o);
        EngineLog.Log($"Avatar sheet of {stage.Key} ({stage.DisplayName}): {cells.Count} cells from frame {WarmUpFrames}");
        return stage;
    }

    /// <summary>Every cell of the three sheets, in capture order.</summary>
    public static List<Cell> Cells(AvatarStage stage)
    {
        var cells = new List<Cell>
        {
            new("faces", "neutral", View.Face, _ => { }),
            new("faces", "blink", View.Face, s => { s.SetShape("Eye_Blink_L", 100f); s.SetShape("Eye_Blink_R", 100f); }),
            new("faces", "Jaw_Open 100", View.Face, s => s.SetShape("Jaw_Open", 100f)),
        };
        foreach (var (name, jaw, shapes) in Visemes)
            cells.Add(new("faces", "viseme " + name, View.Face, s =>
            {
                s.Jaw.LocalRotation = jaw;
                foreach (var (shape, amount) in shapes) s.SetShape(shape, amount * 100f);
            }));
        foreach (var clip in stage.Model.Clips.Where(c => c.GetExtraString("kind") == "face"))
        {
            float t = AvatarStage.PeakTime(clip);
            cells.Add(new("emotions", clip.GetExtraString("type") ?? clip.Name, View.Face, s => s.Apply(clip, t)));
        }
        cells.Add(new("body", "rest", View.FullBody, _ => { }));
        foreach (var (type, time) in BodyPoses)
            if (stage.Model.FindClip("Body_" + type) is { } clip)
                cells.Add(new("body", type, View.FullBody, s => s.Apply(clip, Math.Min(time, clip.Length))));
        return cells;
    }
}

/// <summary>Poses one cell a frame, has the window capture it and tiles the pictures into the sheets.</summary>
public sealed class AvatarSheetRunner : Component
{
    private AvatarStage _stage = null!;
    private List<AvatarSheetScene.Cell> _cells = null!;
    private AvatarSheetOptions _options = null!;
    private readonly Dictionary<string, List<(string Label, Image Picture)>> _pictures = new();
    private int _frames, _next, _captured;
    private bool _written;

    /// <summary>True once every sheet has been written.</summary>
    public bool Done => _written;

    internal void Init(AvatarStage stage, List<AvatarSheetScene.Cell> cells, AvatarSheetOptions options)
    {
        _stage = stage;
        _cells = cells;
        _options = options;
    }

    protected override void Update()
    {
        if (_frames++ < AvatarSheetScene.WarmUpFrames) return;
        if (_options.CaptureNextFrame == null && _next < _cells.Count)
        {
            EngineLog.LogWarning("Avatar sheet: no window to capture from; showing the lesson view only");
            _next = _cells.Count;
        }
        if (_next >= _cells.Count)
        {
            // all cells asked for: the avatar rests in the lesson view (once the pictures are in)
            if (_next == _cells.Count)
            {
                _next++;
                _stage.ResetPose();
                _stage.UseLessonView();
            }
            return;
        }
        _stage.ResetPose();
        var cell = _cells[_next++];
        switch (cell.View)
        {
            case AvatarSheetScene.View.Face: _stage.UseFaceView(); break;
            case AvatarSheetScene.View.FullBody: _stage.UseFullBodyView(); break;
            default: _stage.UseLessonView(); break;
        }
        cell.Pose(_stage);
        _options.CaptureNextFrame!(img => Keep(cell, img));
    }

    private void Keep(AvatarSheetScene.Cell cell, Image frame)
    {
        bool face = cell.Sheet != "body";
        // faces: the centred square; body: the centred portrait strip at the cell's aspect
        float cw = face ? Math.Min(frame.Width, frame.Height) : Math.Min(frame.Width, frame.Height * AvatarSheetScene.BodyCellWidth / (float)AvatarSheetScene.BodyCellHeight);
        float ch = face ? cw : Math.Min(frame.Height, cw * AvatarSheetScene.BodyCellHeight / AvatarSheetScene.BodyCellWidth);
        var picture = RL.ImageCopy(frame);
        RL.ImageCrop(ref picture, new Rectangle((frame.Width - cw) / 2, (frame.Height - ch) / 2, cw, ch));
        if (face) RL.ImageResize(ref picture, AvatarSheetScene.FaceCell, AvatarSheetScene.FaceCell);
        else RL.ImageResize(ref picture, AvatarSheetScene.BodyCellWidth, AvatarSheetScene.BodyCellHeight);
        if (!_pictures.TryGetValue(cell.Sheet, out var list)) _pictures[cell.Sheet] = list = new();
        list.Add((cell.Label, picture));
        if (++_captured == _cells.Count) WriteSheets();
    }

    private void WriteSheets()
    {
        _written = true;
        foreach (var (sheet, pictures) in _pictures)
        {
            int perRow = sheet switch { "faces" => 5, "emotions" => 6, _ => pictures.Count };
            int w = pictures[0].Picture.Width, h = pictures[0].Picture.Height + AvatarSheetScene.LabelHeight;
            int rows = (pictures.Count + perRow - 1) / perRow;
            var image = RL.GenImageColor(w * perRow, h * rows, new Color(250, 250, 248, 255));
            for (int i = 0; i < pictures.Count; i++)
            {
                var (label, p) = pictures[i];
                int x = i % perRow * w, y = i / perRow * h;
                RL.ImageDraw(ref image, p, new Rectangle(0, 0, p.Width, p.Height), new Rectangle(x, y, p.Width, p.Height), Color.White);
                RL.ImageDrawText(ref image, label, x + 6, y + p.Height + 4, 16, new Color(40, 52, 74, 255));
                RL.UnloadImage(p);
            }
            var path = Path.GetFullPath($"{_options.SheetStem}_{sheet}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (RL.ExportImage(image, path)) EngineLog.Log("Avatar sheet saved to " + path);
            else EngineLog.LogError("Avatar sheet could not be written to " + path);
            RL.UnloadImage(image);
        }
        _pictures.Clear();
    }

    protected override void OnDestroy()
    {
        if (!_written && _options.CaptureNextFrame != null)
            EngineLog.LogWarning($"Avatar sheet incomplete: {_captured} of {_cells.Count} cells captured; run at least {AvatarSheetScene.WarmUpFrames + _cells.Count + 1} frames");
        foreach (var list in _pictures.Values)
            foreach (var (_, p) in list) RL.UnloadImage(p);
        _pictures.Clear();
    }
}
