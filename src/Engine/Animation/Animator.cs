using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// Plays a controller's states on the hierarchy below its object. Each layer blends the states it
/// is cross-fading between; layer 0 starts from the rest pose, and every higher layer overrides
/// the layers below on the values its clips animate (layer 1 of an avatar: face blend shapes and
/// eye bones over the body). Values that no playing clip animates go back to the rest pose, or to
/// weight 0 for blend shapes.
///
/// The topmost transform whose position the layer-0 clips animate is the root bone. With
/// <see cref="ApplyRootMotion"/> off it moves with the clips below the object, which stays put;
/// with it on the root bone keeps its rest position and its motion moves the object instead.
///
/// The animator advances and applies itself in the frame's component update (after the per-frame
/// hooks), unless <see cref="AutoUpdate"/> is off; <see cref="Update(float)"/> may also be called by
/// hand, <c>Update(0)</c> applying the pose without moving time. Binding happens when the controller
/// or its overrides change; evaluating a frame allocates nothing.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>States a layer blends at once; a cross-fade beyond it drops the faintest.</summary>
    public const int MaxPlayingStates = 4;

    private RuntimeAnimatorController? _controller;
    private RuntimeAnimatorController? _boundController;
    private int _boundVersion = int.MinValue;
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    // Every transform of the hierarchy as it was when the animator first bound: the rest pose.
    private Dictionary<Transform, (Vector3 Position, Quaternion Rotation, Vector3 Scale)>? _rest;
    private readonly PoseBuffer _pose = new();
    private int _rootSlot = -1;
    private Vector3 _rootDelta;

    private readonly HashSet<(int Layer, string State)> _reportedStates = new();
    private readonly HashSet<AnimationClip> _reportedClips = new(ReferenceEqualityComparer.Instance);
    private bool _reportedNoController;

    /// <summary>The controller played; setting another starts every layer afresh.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _boundController = null;
            _reportedNoController = false;
        }
    }

    /// <summary>Off: the root bone's motion stays below the object. On: it moves the object.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>When false the animator moves only when <see cref="Update(float)"/> is called.</summary>
    public bool AutoUpdate { get; set; } = true;

    /// <summary>The root bone; null picks the topmost transform whose position the layer-0 clips animate.</summary>
    public Transform? RootBone { get; set; }

    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>The root bone in use (after binding), or null.</summary>
    public Transform? ResolvedRootBone => _rootSlot >= 0 ? _pose.TransformAt(_rootSlot) : null;

    /// <summary>
    /// Cross-fades <paramref name="layer"/> to the state named <paramref name="stateName"/> over
    /// <paramref name="fixedTransitionDuration"/> seconds (0 or less: at once); the state starts at its
    /// beginning. A state or layer the controller lacks is reported once and changes nothing.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = 0)
    {
        if (!EnsureBound()) return;
        if ((uint)layer >= (uint)_layers.Length)
        {
            ReportState(layer, stateName, $"has no layer {layer} (it has {_layers.Length}); '{stateName}' is not played");
            return;
        }
        int state = _boundController!.Layers[layer].FindState(stateName);
        if (state < 0)
        {
            ReportState(layer, stateName, $"has no state '{stateName}' on layer {layer} ('{_boundController.Layers[layer].Name}'); the layer keeps playing what it plays");
            return;
        }
        _layers[layer].CrossFade(state, float.IsFinite(fixedTransitionDuration) ? fixedTransitionDuration : 0f);
    }

    /// <summary>Plays a state at once (a cross-fade of 0 seconds).</summary>
    public void Play(string stateName, int layer = 0) => CrossFadeInFixedTime(stateName, 0f, layer);

    /// <summary>The name of the state a layer plays or fades to; null when it plays none.</summary>
    public string? GetCurrentStateName(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Count == 0) return null;
        var l = _layers[layer];
        return _boundController!.Layers[layer].States[l.State[l.Count - 1]].Name;
    }

    /// <summary>Seconds the current state of a layer has played.</summary>
    public double GetCurrentStateTime(int layer) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Count > 0 ? _layers[layer].Time[_layers[layer].Count - 1] : 0;

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Fading;

    /// <summary>The blend weight of a state in a layer now (0 when it is not playing).</summary>
    public float GetStateWeight(int layer, string stateName)
    {
        if ((uint)layer >= (uint)_layers.Length) return 0f;
        int s = _boundController!.Layers[layer].FindState(stateName);
        var l = _layers[layer];
        float w = 0f;
        for (int i = 0; i < l.Count; i++) if (l.State[i] == s) w += l.Weight[i];
        return w;
    }

    /// <summary>The clip a state plays after overrides, or null.</summary>
    public AnimationClip? GetStateClip(int layer, string stateName)
    {
        if (!EnsureBound() || (uint)layer >= (uint)_layers.Length) return null;
        int s = _boundController!.Layers[layer].FindState(stateName);
        return s < 0 ? null : _layers[layer].Clips[s]?.Binding.Clip;
    }

    protected override void Update()
    {
        // The frame's own update waits quietly for a controller (the lesson gives one when its
        // animation services start, a frame after the avatar appears); an explicit Update without one warns.
        if (AutoUpdate && _controller != null) Update(Time.DeltaTime);
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds and applies the pose.</summary>
    public void Update(float deltaTime)
    {
        if (IsDestroyed || !EnsureBound()) return;
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        _rootDelta = Vector3.Zero;
        for (int l = 0; l < _layers.Length; l++) Advance(_layers[l], deltaTime, l == 0);
        Evaluate();
    }

    // ---------------------------------------------------------------- binding

    private bool EnsureBound()
    {
        if (_controller == null)
        {
            if (!_reportedNoController)
            {
                _reportedNoController = true;
                EngineLog.LogWarning($"Animator on '{Name}' has no controller; nothing is played");
            }
            return false;
        }
        if (ReferenceEquals(_boundController, _controller) && _boundVersion == _controller.Version) return true;
        Bind(_controller, keepPlaying: ReferenceEquals(_boundController, _controller));
        return true;
    }

    private void Bind(RuntimeAnimatorController controller, bool keepPlaying)
    {
        var root = Transform;
        if (_rest == null)
        {
            _rest = new Dictionary<Transform, (Vector3, Quaternion, Vector3)>();
            void Walk(Transform t)
            {
                _rest[t] = (t.LocalPosition, t.LocalRotation, t.LocalScale);
                foreach (var c in t.Children) Walk(c);
            }
            Walk(root);
        }

        var slotOf = new Dictionary<Transform, int>();
        var slots = new List<Transform>();
        var channels = new List<byte>();
        var shapeOf = new Dictionary<(SkinnedMeshRenderer, int), int>();
        var shapes = new List<(SkinnedMeshRenderer Renderer, int Index)>();
        var bound = new Dictionary<AnimationClip, BoundClip>(ReferenceEqualityComparer.Instance);
        var old = _layers;
        var layers = new LayerRuntime[controller.Layers.Count];
        for (int l = 0; l < layers.Length; l++)
        {
            var states = controller.Layers[l].States;
            var rt = keepPlaying && l < old.Length && old[l].Clips.Length == states.Count ? old[l] : new LayerRuntime();
            rt.Clips = new BoundClip?[states.Count];
            var transformSlots = new List<int>();
            var shapeSlots = new List<int>();
            for (int s = 0; s < states.Count; s++)
            {
                var clip = controller.GetPlayedClip(states[s].Clip);
                if (clip == null) continue;
                if (!bound.TryGetValue(clip, out var bc))
                {
                    bc = BindClip(clip, root, slotOf, slots, channels, shapeOf, shapes);
                    bound[clip] = bc;
                }
                rt.Clips[s] = bc;
                foreach (var ts in bc.TransformSlots) if (!transformSlots.Contains(ts)) transformSlots.Add(ts);
                foreach (var ss in bc.ShapeSlots) if (!shapeSlots.Contains(ss)) shapeSlots.Add(ss);
            }
            rt.TransformSlots = transformSlots.ToArray();
            rt.ShapeSlots = shapeSlots.ToArray();
            layers[l] = rt;
        }

        _pose.Resize(slots, channels, _rest, shapes);

        _rootSlot = -1;
        if (RootBone != null) _rootSlot = slotOf.TryGetValue(RootBone, out var rs) ? rs : -1;
        else if (layers.Length > 0)
        {
            int bestDepth = int.MaxValue;
            foreach (var ts in layers[0].TransformSlots)
            {
                if ((_pose.ChannelsAt(ts) & PoseBuffer.PositionChannel) == 0) continue;
                int depth = 0;
                for (var p = _pose.TransformAt(ts); p != null && p != root; p = p.Parent) depth++;
                if (depth < bestDepth) { bestDepth = depth; _rootSlot = ts; }
            }
        }
        foreach (var bc in bound.Values)
        {
            bc.RootEntry = -1;
            for (int i = 0; i < bc.TransformSlots.Length; i++)
                if (bc.TransformSlots[i] == _rootSlot && bc.Binding.GetTransformEntry(i).Curves.Position != null) bc.RootEntry = i;
        }

        _layers = layers;
        _boundController = controller;
        _boundVersion = controller.Version;
    }

    private BoundClip BindClip(AnimationClip clip, Transform root, Dictionary<Transform, int> slotOf, List<Transform> slots, List<byte> channels,
        Dictionary<(SkinnedMeshRenderer, int), int> shapeOf, List<(SkinnedMeshRenderer, int)> shapes)
    {
        var binding = new ClipBinding(clip, root);
        if (binding.UnboundCount > 0 && _reportedClips.Add(clip))
        {
            var missing = binding.UnboundNames();
            EngineLog.LogWarning($"Animator on '{Name}': clip '{clip.Name}' animates {missing.Count} path(s) that '{Name}' lacks " +
                $"({string.Join(", ", missing.Take(5))}{(missing.Count > 5 ? ", …" : "")}); the rest of the clip plays");
        }
        var bc = new BoundClip(binding);
        for (int i = 0; i < binding.BoundTransformCount; i++)
        {
            var (curves, target) = binding.GetTransformEntry(i);
            if (!slotOf.TryGetValue(target, out int slot))
            {
                slot = slots.Count;
                slotOf[target] = slot;
                slots.Add(target);
                channels.Add(0);
            }
            byte ch = (byte)((curves.Position != null ? PoseBuffer.PositionChannel : 0)
                | (curves.Rotation != null ? PoseBuffer.RotationChannel : 0)
                | (curves.Scale != null ? PoseBuffer.ScaleChannel : 0));
            channels[slot] |= ch;
            bc.TransformSlots[i] = slot;
            bc.Channels[i] = ch;
        }
        for (int i = 0; i < binding.BoundShapeCount; i++)
        {
            var key = binding.GetShapeEntry(i);
            if (!shapeOf.TryGetValue(key, out int slot))
            {
                slot = shapes.Count;
                shapeOf[key] = slot;
                shapes.Add(key);
            }
            bc.ShapeSlots[i] = slot;
        }
        return bc;
    }

    private void ReportState(int layer, string state, string text)
    {
        if (_reportedStates.Add((layer, state ?? ""))) EngineLog.LogWarning($"Animator on '{Name}' {text}");
    }

    // ---------------------------------------------------------------- time

    private void Advance(LayerRuntime l, float dt, bool rootLayer)
    {
        if (l.Count == 0) return;
        if (l.Fading)
        {
            l.FadeElapsed += dt;
            float p = l.FadeDuration <= 0f ? 1f : Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f);
            int last = l.Count - 1;
            for (int i = 0; i < last; i++) l.Weight[i] = l.StartWeight[i] * (1f - p);
            l.Weight[last] = p;
            if (p >= 1f) l.KeepOnlyLast();
        }
        for (int i = 0; i < l.Count; i++)
        {
            double before = l.Time[i];
            l.Time[i] = before + dt;
            if (rootLayer && dt > 0f && l.Clips[l.State[i]] is { RootEntry: >= 0 } bc)
                _rootDelta += l.Weight[i] * (RootAt(bc, l.Time[i]) - RootAt(bc, before));
        }
    }

    /// <summary>The root bone's position at an unwrapped time: whole loops add the clip's full displacement.</summary>
    private static Vector3 RootAt(BoundClip bc, double time)
    {
        var curve = bc.Binding.GetTransformEntry(bc.RootEntry).Curves.Position!;
        var clip = bc.Binding.Clip;
        float len = clip.Length;
        if (len <= 0f) return curve.Evaluate(0f);
        if (!clip.IsLooping) return curve.Evaluate((float)Math.Clamp(time, 0, len));
        double loops = Math.Floor(time / len);
        var full = curve.Evaluate(len) - curve.Evaluate(0f);
        return (float)loops * full + curve.Evaluate((float)(time - loops * len));
    }

    // ---------------------------------------------------------------- pose

    /// <summary>Builds the frame's pose from the rest pose, layer over layer, moves the root, and applies it.</summary>
    private void Evaluate()
    {
        _pose.BeginPose();
        for (int l = 0; l < _layers.Length; l++) BlendLayer(_layers[l]);

        if (_rootSlot >= 0 && ApplyRootMotion)
        {
            _pose.KeepRestPosition(_rootSlot);
            if (_rootDelta != Vector3.Zero)
            {
                var parent = _pose.TransformAt(_rootSlot).Parent;
                var world = parent != null ? Vector3.TransformNormal(_rootDelta, parent.LocalToWorldMatrix) : _rootDelta;
                Transform.Position += world;
            }
        }
        _pose.Apply();
    }

    private void BlendLayer(LayerRuntime l)
    {
        if (l.Count == 0) return;
        _pose.BeginLayer(l.TransformSlots, l.ShapeSlots);
        for (int e = 0; e < l.Count; e++)
        {
            float w = l.Weight[e];
            if (w <= 0f || l.Clips[l.State[e]] is not { } bc) continue;
            bc.Sample((float)l.Time[e]);
            _pose.AddClip(bc, w);
        }
        _pose.EndLayer(l.TransformSlots, l.ShapeSlots);
    }

    // ---------------------------------------------------------------- runtime records

    /// <summary>The states one layer plays: the last entry is the current one, the others fade out.</summary>
    private sealed class LayerRuntime
    {
        public BoundClip?[] Clips = Array.Empty<BoundClip?>();
        /// <summary>The pose slots any of the layer's clips animate.</summary>
        public int[] TransformSlots = Array.Empty<int>(), ShapeSlots = Array.Empty<int>();
        public readonly int[] State = new int[MaxPlayingStates];
        public readonly double[] Time = new double[MaxPlayingStates];
        public readonly float[] Weight = new float[MaxPlayingStates];
        public readonly float[] StartWeight = new float[MaxPlayingStates];
        public int Count;
        public bool Fading;
        public float FadeDuration, FadeElapsed;

        public void CrossFade(int state, float duration)
        {
            if (duration <= 0f || Count == 0 && duration <= 0f)
            {
                Count = 1;
                State[0] = state; Time[0] = 0; Weight[0] = 1f;
                Fading = false;
                return;
            }
            if (Count == MaxPlayingStates)
            {
                int faintest = 0;
                for (int i = 1; i < Count; i++) if (Weight[i] < Weight[faintest]) faintest = i;
                RemoveAt(faintest);
            }
            for (int i = 0; i < Count; i++) StartWeight[i] = Weight[i];
            State[Count] = state; Time[Count] = 0; Weight[Count] = 0f; StartWeight[Count] = 0f;
            Count++;
            Fading = true;
            FadeDuration = duration;
            FadeElapsed = 0f;
        }

        public void KeepOnlyLast()
        {
            int last = Count - 1;
            State[0] = State[last]; Time[0] = Time[last]; Weight[0] = 1f;
            Count = 1;
            Fading = false;
        }

        private void RemoveAt(int index)
        {
            for (int i = index; i < Count - 1; i++)
            {
                State[i] = State[i + 1]; Time[i] = Time[i + 1]; Weight[i] = Weight[i + 1]; StartWeight[i] = StartWeight[i + 1];
            }
            Count--;
        }
    }
}
