using System.Numerics;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.LipSync;

/// <summary>
/// Authoring tool that rigs the package on an avatar: a preset gathers configurations (visemes or
/// emotes, each with its mesh searches) and then <see cref="Build"/>s them onto the avatar object,
/// which creates or reconfigures the package's components there. Calls that need a current
/// configuration or expression fail with an <see cref="InvalidOperationException"/> saying which.
/// </summary>
public sealed class PresetBuilder
{
    private readonly List<PresetConfiguration> _configurations = new();
    private PresetConfiguration? _current;
    private Expression? _expression;

    /// <summary>The lip-sync analyser's settings; each build gives the analyser a copy.</summary>
    public LipSyncAnalysisSettings Analysis { get; private set; } = new();
    /// <summary>The emote processor's settings; each build gives the processor a copy.</summary>
    public EmoteProcessorSettings Emotes { get; private set; } = new();

    public IReadOnlyList<PresetConfiguration> Configurations => _configurations;

    /// <summary>Forgets all configurations gathered so far and the settings.</summary>
    public void Reset()
    {
        _configurations.Clear();
        _current = null;
        _expression = null;
        Analysis = new();
        Emotes = new();
    }

    /// <summary>Starts a configuration of <paramref name="kind"/> and makes it current.</summary>
    public void NewConfiguration(PresetKind kind)
    {
        _current = new PresetConfiguration(kind);
        _configurations.Add(_current);
        _expression = null;
    }

    /// <summary>Adds a mesh-name pattern (a regular expression matched ignoring case) to the current configuration.</summary>
    public void AddMeshSearch(string pattern)
    {
        NamePattern.Compile(pattern);
        Current().MeshSearches.Add(pattern);
    }

    /// <summary>Adds a named expression (viseme or emote) to the current configuration and makes it current.</summary>
    public void NewExpression(string name)
    {
        _expression = new Expression(name);
        Current().Expressions.Add(_expression);
    }

    /// <summary>Adds a bone component to the current expression.</summary>
    public void AddBoneComponent(string bonePattern, Vector3 position, Quaternion rotation, Vector3 scale,
        float on, float hold, float off, string name, bool positionChannel, bool rotationChannel, bool scaleChannel)
    {
        NamePattern.Compile(bonePattern);
        var channels = (positionChannel ? BoneChannels.Position : 0) | (rotationChannel ? BoneChannels.Rotation : 0) | (scaleChannel ? BoneChannels.Scale : 0);
        CurrentExpression().Components.Add(new BoneComponent(name, bonePattern, new BonePose(position, rotation, scale), channels, new ExpressionTiming(on, hold, off)));
    }

    /// <summary>Adds a blend-shape component to the current expression.</summary>
    public void AddShapeComponent(IReadOnlyList<string> shapeNames, float on, float hold, float off, string name, float amount,
        bool namesArePatterns, string? specificMesh)
    {
        if (namesArePatterns) foreach (var n in shapeNames) NamePattern.Compile(n);
        CurrentExpression().Components.Add(new ShapeComponent(name, shapeNames, amount, namesArePatterns, specificMesh, new ExpressionTiming(on, hold, off)));
    }

    /// <summary>Sets how the current emote is triggered and how strongly.</summary>
    public void SetEmoteFlags(bool random, bool emphasis, bool repeater, float fraction, bool alwaysEmphasis)
    {
        var e = CurrentExpression();
        e.IsRandom = random;
        e.IsEmphasis = emphasis;
        e.IsRepeater = repeater;
        e.Fraction = fraction;
        e.IsAlwaysEmphasis = alwaysEmphasis;
    }

    /// <summary>
    /// Applies every configuration to <paramref name="avatar"/>: makes sure it has a queue processor; for a
    /// lip-sync configuration creates or reconfigures the lip-sync analyser (its visemes replaced, a copy of
    /// <see cref="Analysis"/> its settings, <paramref name="clip"/> handed over, the object's audio source used) and for
    /// an emote configuration the emote processor (its emotes replaced, a copy of <see cref="Emotes"/> its settings);
    /// then binds each expression's components to the matching meshes and bones. A configuration whose
    /// mesh searches find nothing is a warning naming the avatar; its blend shapes then stay inert.
    /// </summary>
    public void Build(GameObject avatar, AudioClip? clip)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var queue = avatar.GetComponent<QueueProcessor>() ?? avatar.AddComponent<QueueProcessor>();
        var all = avatar.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        // Requests of the components a rebuild replaces must not keep driving the face.
        queue.LipSyncQueue.Clear();
        queue.EmoteQueue.Clear();
        foreach (var config in _configurations)
        {
            var meshes = NamePattern.FindMeshes(all, config.MeshSearches);
            if (meshes.Count == 0 && config.MeshSearches.Count > 0)
                EngineLog.LogWarning($"Lip-sync preset: no mesh of '{avatar.Name}' matches {string.Join(", ", config.MeshSearches)}");
            var built = config.Expressions.Select(e => e.CloneUnbound()).ToList();
            foreach (var e in built) e.Bind(avatar.Transform, meshes, queue);
            if (config.Kind == PresetKind.LipSync)
            {
                var analyser = avatar.GetComponent<LipSyncAnalyser>() ?? avatar.AddComponent<LipSyncAnalyser>();
                analyser.Settings = Analysis with { };
                analyser.Visemes.Clear();
                analyser.Visemes.AddRange(built);
                analyser.MeshSearches.Clear();
                analyser.MeshSearches.AddRange(config.MeshSearches);
                analyser.Queue = queue;
                analyser.AudioSource ??= avatar.GetComponent<AudioSource>();
                if (clip != null) analyser.Clip = clip;
                analyser.Refresh();
            }
            else
            {
                var emotes = avatar.GetComponent<EmoteProcessor>() ?? avatar.AddComponent<EmoteProcessor>();
                emotes.Settings = Emotes with { };
                emotes.Emotes.Clear();
                emotes.Emotes.AddRange(built);
                emotes.MeshSearches.Clear();
                emotes.MeshSearches.AddRange(config.MeshSearches);
                emotes.Queue = queue;
            }
        }
    }

    private PresetConfiguration Current() =>
        _current ?? throw new InvalidOperationException("the preset builder has no current configuration: start one with NewConfiguration");

    private Expression CurrentExpression() =>
        _expression ?? throw new InvalidOperationException("the preset builder has no current expression: start one with NewExpression");
}
