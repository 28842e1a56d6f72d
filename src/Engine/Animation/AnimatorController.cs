namespace Engine.Animation;

/// <summary>
/// What an <see cref="Animator"/> plays: layers of named states, each state playing one clip.
/// <see cref="Version"/> rises whenever the clip a state plays changes, so an animator knows to bind again.
/// </summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    public abstract IReadOnlyList<AnimatorControllerLayer> Layers { get; }

    /// <summary>Rises with every change of the clips the states play.</summary>
    public abstract int Version { get; }

    /// <summary>The clip played where a state names <paramref name="clip"/> (itself unless replaced).</summary>
    public abstract AnimationClip? GetPlayedClip(AnimationClip? clip);
}

/// <summary>One named state of a layer and the clip it plays (none: the state holds the layer's base pose).</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
}

/// <summary>A layer of states; a higher layer overrides the lower ones on the values its clips animate.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public AnimatorControllerLayer(string name) { Name = name ?? ""; }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Adds a state; a name already in the layer is an error.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(name, clip);
        _byName[name] = _states.Count;
        _states.Add(s);
        return s;
    }

    /// <summary>The index of the state with that exact name, or -1.</summary>
    public int FindState(string name) => name != null && _byName.TryGetValue(name, out var i) ? i : -1;
}

/// <summary>A controller asset: its layers and states are fixed once built.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController(string name) { Name = name; }

    public override IReadOnlyList<AnimatorControllerLayer> Layers => _layers;
    public override int Version => 0;
    public override AnimationClip? GetPlayedClip(AnimationClip? clip) => clip;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Every distinct clip the states name, in layer and state order.</summary>
    public List<AnimationClip> GetAnimationClips()
    {
        var list = new List<AnimationClip>();
        foreach (var l in _layers)
            foreach (var s in l.States)
                if (s.Clip != null && !list.Contains(s.Clip)) list.Add(s.Clip);
        return list;
    }
}
