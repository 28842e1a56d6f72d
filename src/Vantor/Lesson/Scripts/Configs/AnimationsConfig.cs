using System.Numerics;
using System.Text.Json;
using Corvelan.Common.Data;
using Engine.Animation;
using Modules.Animation;

namespace Corvelan.Lesson.Configs;

/// <summary>
/// Body and face animation settings, shipped as Config/Animations.json. The controller is written in
/// the file as its layers with named states, each naming its clip; the clip tables name clips of
/// the controller, so a table's placeholder is the very clip a state plays:
/// <code>
/// "Controller": { "Name": "Lesson", "Layers": [ { "Name": "Body", "States": [ { "Name": "Idle_1", "Clip": "Placeholder_Idle_1" } ] } ] },
/// "BodyPlaceholders": { "Idle_1": "Placeholder_Idle_1" }
/// </code>
/// The clips the file names are placeholders: clips without curves, which each avatar's clips
/// replace through an override controller.
/// </summary>
public class AnimationsConfig : IConfigFieldReader
{
    public const string FILE_NAME = "Animations.json";

    /// <summary>Seconds a placeholder clip lasts (it animates nothing; only its length shows).</summary>
    public const float PlaceholderLength = 1f;

    /// <summary>The base controller that each avatar's override controller wraps; null until read.</summary>
    public AnimatorController? Controller;
    /// <summary>Body animations also run in the normal view (FullbodyView 0.5 or less).</summary>
    public bool BodyAnimsInNonFullbodyView;
    public bool RootMotion;
    /// <summary>Play the greeting when the body animator starts and body animations are allowed.</summary>
    public bool Greeting;
    /// <summary>Cross-fade seconds into a speaking animation.</summary>
    public float BodyTransitionToSpeakingDuration;
    /// <summary>Cross-fade seconds into any other body animation.</summary>
    public float BodyTransitionToListeningDuration;
    /// <summary>Cross-fade seconds of face animations.</summary>
    public float FaceTransitionDuration;
    public List<BodyAnimationType> SpeakingAnims = new();
    public List<BodyAnimationType> ListeningAnims = new();
    /// <summary>How long an animation plays: a random time between X and Y seconds; Y 0 means no limit.</summary>
    public Dictionary<BodyAnimationType, Vector2> BodyAnimsTime = new();
    /// <summary>Clips for body types the avatar has none for.</summary>
    public Dictionary<BodyAnimationType, AnimationClip> BodyAnimations = new();
    /// <summary>The controller's placeholder clip of each body type.</summary>
    public Dictionary<BodyAnimationType, AnimationClip> BodyPlaceholders = new();
    /// <summary>The controller's placeholder clip of each face type.</summary>
    public Dictionary<FaceAnimationType, AnimationClip> FacePlaceholders = new();

    bool IConfigFieldReader.TryReadField(string field, JsonElement value, out string? problem)
    {
        problem = null;
        switch (field)
        {
            case nameof(Controller):
                Controller = ReadController(value, out problem);
                return true;
            case nameof(BodyAnimations):
                BodyAnimations = ReadClipTable<BodyAnimationType>(value, out problem);
                return true;
            case nameof(BodyPlaceholders):
                BodyPlaceholders = ReadClipTable<BodyAnimationType>(value, out problem);
                return true;
            case nameof(FacePlaceholders):
                FacePlaceholders = ReadClipTable<FaceAnimationType>(value, out problem);
                return true;
            default:
                return false;
        }
    }

    private static AnimatorController? ReadController(JsonElement e, out string? problem)
    {
        problem = null;
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) { problem = "expected a JSON object with Name and Layers, found " + e.ValueKind; return null; }
        if (!TryText(e, "Name", out var name, out problem)) return null;
        if (!e.TryGetProperty("Layers", out var layers) || layers.ValueKind != JsonValueKind.Array) { problem = "Layers: expected a JSON array"; return null; }
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("Name" or "Layers")) { problem = p.Name + ": unknown field"; return null; }
        var controller = new AnimatorController(name!);
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        int li = 0;
        foreach (var l in layers.EnumerateArray())
        {
            string at = $"Layers[{li++}]";
            if (l.ValueKind != JsonValueKind.Object || !TryText(l, "Name", out var layerName, out problem)) { problem = at + ": " + (problem ?? "expected a JSON object"); return null; }
            if (!l.TryGetProperty("States", out var states) || states.ValueKind != JsonValueKind.Array) { problem = at + ".States: expected a JSON array"; return null; }
            var layer = controller.AddLayer(layerName!);
            int si = 0;
            foreach (var s in states.EnumerateArray())
            {
                string sat = $"{at}.States[{si++}]";
                if (s.ValueKind != JsonValueKind.Object || !TryText(s, "Name", out var stateName, out problem) || !TryText(s, "Clip", out var clipName, out problem))
                {
                    problem = sat + ": " + (problem ?? "expected a JSON object with Name and Clip");
                    return null;
                }
                if (layer.FindState(stateName!) >= 0) { problem = $"{sat}: a second state '{stateName}' in layer '{layerName}'"; return null; }
                if (!clips.TryGetValue(clipName!, out var clip))
                {
                    clip = new AnimationClip(clipName!) { Length = PlaceholderLength, IsLooping = true };
                    clips[clipName!] = clip;
                }
                layer.AddState(stateName!, clip);
            }
        }
        return controller;
    }

    private static bool TryText(JsonElement o, string key, out string? text, out string? problem)
    {
        text = null;
        problem = null;
        if (o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()))
        {
            text = v.GetString();
            return true;
        }
        problem = key + ": expected a non-empty text";
        return false;
    }

    /// <summary>A table of clips named in the file, resolved to the controller's clips of those names.</summary>
    private Dictionary<TKey, AnimationClip> ReadClipTable<TKey>(JsonElement e, out string? problem) where TKey : struct, Enum
    {
        problem = null;
        var table = new Dictionary<TKey, AnimationClip>();
        if (e.ValueKind != JsonValueKind.Object) { problem = "expected a JSON object, found " + e.ValueKind; return table; }
        foreach (var p in e.EnumerateObject())
        {
            if (!Enum.TryParse<TKey>(p.Name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || p.Name.Length > 0 && char.IsDigit(p.Name[0]))
            {
                problem = $"[{p.Name}]: not a {typeof(TKey).Name} value (one of {string.Join(", ", Enum.GetNames<TKey>())})";
                return table;
            }
            if (table.ContainsKey(key)) { problem = $"[{p.Name}]: given more than once"; return table; }
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.Value.GetString())) { problem = $"[{p.Name}]: expected a clip name"; return table; }
            var clip = FindControllerClip(p.Value.GetString()!);
            if (clip == null)
            {
                problem = $"[{p.Name}]: no state of the controller plays a clip named '{p.Value.GetString()}'";
                return table;
            }
            table[key] = clip;
        }
        return table;
    }

    private AnimationClip? FindControllerClip(string name)
    {
        if (Controller == null) return null;
        foreach (var l in Controller.Layers)
            foreach (var s in l.States)
                if (s.Clip != null && s.Clip.Name == name) return s.Clip;
        return null;
    }
}
