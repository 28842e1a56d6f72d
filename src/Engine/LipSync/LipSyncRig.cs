using System.Numerics;
using System.Reflection;
using Engine.Content;
using Engine.Rendering;

namespace Engine.LipSync;

/// <summary>
/// The package's components as object-template content, at load time: <see cref="Register"/> teaches
/// a component-kind registry to put the entries that <see cref="LipSyncRigWriter"/> wrote back on
/// every instance, bound to the instance's own meshes and bones. So an avatar rigged once at
/// authoring time loads rigged. Bad settings fail the template load with an error naming the kind and
/// the value's path.
/// </summary>
public static class LipSyncRig
{
    public const string QueueProcessorKind = "LipSyncQueueProcessor";
    public const string AnalyserKind = "LipSyncAnalyser";
    public const string EmoteProcessorKind = "LipSyncEmoteProcessor";
    public const string SilenceAnalyserKind = "LipSyncSilenceAnalyser";
    public const string EyeControllerKind = "LipSyncEyeController";

    // The plain settings of each component, stored under their property names (the writer writes them, the kinds read them).
    internal static readonly string[] AnalyserFields =
    [
        nameof(LipSyncAnalyser.BlockSize), nameof(LipSyncAnalyser.AnalysisInterval), nameof(LipSyncAnalyser.EmphasisTrigger),
        nameof(LipSyncAnalyser.AutoAdjustAnalysis), nameof(LipSyncAnalyser.AutoAdjustMicrophone), nameof(LipSyncAnalyser.PeakHalfLife),
        nameof(LipSyncAnalyser.LowCutoff), nameof(LipSyncAnalyser.HighCutoff), nameof(LipSyncAnalyser.AdvancedDynamics),
        nameof(LipSyncAnalyser.PrimaryBias), nameof(LipSyncAnalyser.Jitter), nameof(LipSyncAnalyser.JitterAmount),
        nameof(LipSyncAnalyser.JitterProbability), nameof(LipSyncAnalyser.SecondaryMix), nameof(LipSyncAnalyser.UseTimingOverride),
        nameof(LipSyncAnalyser.GlobalOnTime), nameof(LipSyncAnalyser.GlobalOffBalance), nameof(LipSyncAnalyser.GlobalNuanceBalance),
    ];
    internal static readonly string[] EmoteFields =
    [
        nameof(EmoteProcessor.EmphasisEmotesPerCycle), nameof(EmoteProcessor.RandomEmotes), nameof(EmoteProcessor.RandomTimerMin),
        nameof(EmoteProcessor.RandomTimerMax), nameof(EmoteProcessor.ChancePerEmote), nameof(EmoteProcessor.RandomEmotesPerCycle),
        nameof(EmoteProcessor.RandomChance), nameof(EmoteProcessor.RandomFraction), nameof(EmoteProcessor.RandomFractionBias),
        nameof(EmoteProcessor.RandomHoldDuration), nameof(EmoteProcessor.RandomHoldMin), nameof(EmoteProcessor.RandomHoldMax),
    ];
    internal static readonly string[] SilenceFields =
    [
        nameof(SilenceAnalyser.BufferSize), nameof(SilenceAnalyser.SilenceThreshold), nameof(SilenceAnalyser.TimingStartPoint),
        nameof(SilenceAnalyser.TimingEndVariance), nameof(SilenceAnalyser.SilenceSampleWeight),
    ];
    internal static readonly string[] EyeFields =
    [
        nameof(EyeController.UpdateDelay), nameof(EyeController.LeftEyePattern), nameof(EyeController.RightEyePattern),
        nameof(EyeController.MaxGazeAngle), nameof(EyeController.SaccadeAngle), nameof(EyeController.SaccadeIntervalMin),
        nameof(EyeController.SaccadeIntervalMax), nameof(EyeController.BlinkIntervalMin), nameof(EyeController.BlinkIntervalMax),
    ];

    /// <summary>Registers the package's kinds (unless registered already).</summary>
    public static void Register(ComponentKindRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.TryRegister(QueueProcessorKind, _ => (target, _) => Ensure<QueueProcessor>(target));
        registry.TryRegister(AnalyserKind, ctx =>
        {
            var reader = new Reader(ctx);
            var apply = reader.Plain<LipSyncAnalyser>(AnalyserFields);
            var searches = reader.MeshSearches();
            var visemes = reader.Expressions("Visemes");
            return (target, root) =>
            {
                var a = Ensure<LipSyncAnalyser>(target);
                apply(a);
                Rebind(a.Visemes, visemes, a.MeshSearches, searches, target);
                a.Queue = Ensure<QueueProcessor>(target);
                a.AudioSource ??= target.GetComponent<Audio.AudioSource>();
                a.Refresh();
            };
        });
        registry.TryRegister(EmoteProcessorKind, ctx =>
        {
            var reader = new Reader(ctx);
            var apply = reader.Plain<EmoteProcessor>(EmoteFields);
            var searches = reader.MeshSearches();
            var emotes = reader.Expressions("Emotes");
            return (target, root) =>
            {
                var p = Ensure<EmoteProcessor>(target);
                apply(p);
                Rebind(p.Emotes, emotes, p.MeshSearches, searches, target);
                p.Queue = Ensure<QueueProcessor>(target);
            };
        });
        registry.TryRegister(SilenceAnalyserKind, ctx =>
        {
            var apply = new Reader(ctx).Plain<SilenceAnalyser>(SilenceFields);
            return (target, _) => apply(Ensure<SilenceAnalyser>(target));
        });
        registry.TryRegister(EyeControllerKind, ctx =>
        {
            var reader = new Reader(ctx);
            var apply = reader.Plain<EyeController>(EyeFields);
            var facing = reader.Vector("Facing", 3);
            var blink = reader.Timing("BlinkTiming");
            var eye = reader.Timing("EyeTiming");
            return (target, _) =>
            {
                var c = Ensure<EyeController>(target);
                apply(c);
                if (facing != null) c.Facing = new Vector3(facing[0], facing[1], facing[2]);
                if (blink is { } b) c.BlinkTiming = b;
                if (eye is { } t) c.EyeTiming = t;
            };
        });
    }

    private static T Ensure<T>(GameObject target) where T : Component, new() => target.GetComponent<T>() ?? target.AddComponent<T>();

    private static void Rebind(List<Expression> into, List<Expression> stored, List<string> searchesInto, List<string> searches, GameObject target)
    {
        var queue = Ensure<QueueProcessor>(target);
        var meshes = NamePattern.FindMeshes(target.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true), searches);
        into.Clear();
        foreach (var e in stored)
        {
            var copy = e.CloneUnbound();
            copy.Bind(target.Transform, meshes, queue);
            into.Add(copy);
        }
        searchesInto.Clear();
        searchesInto.AddRange(searches);
    }

    /// <summary>Reads stored settings at template load time; every fault names the value's path.</summary>
    private sealed class Reader
    {
        private readonly ContentJson _settings;
        public Reader(ComponentLoadContext ctx) { _settings = ctx.ReadSettings(); }

        public Action<T> Plain<T>(string[] names)
        {
            var setters = new List<(PropertyInfo P, object V)>();
            foreach (var n in names)
            {
                if (_settings.Field(n) is not { } v) continue;
                var p = typeof(T).GetProperty(n)!;
                setters.Add((p, Value(v, p.PropertyType)));
            }
            return c => { foreach (var (p, v) in setters) p.SetValue(c, v); };
        }

        private static object Value(ContentJson v, Type type)
        {
            if (type == typeof(bool)) return v.Flag();
            if (type == typeof(string)) return v.Text();
            if (type == typeof(int)) return v.WholeNumber();
            return v.Number();
        }

        /// <summary>The mesh-name patterns, each checked to compile.</summary>
        public List<string> MeshSearches()
        {
            var list = new List<string>();
            if (_settings.Field("MeshSearches") is { } searches)
                foreach (var p in searches.Items()) list.Add(Pattern(p));
            return list;
        }

        private static string Pattern(ContentJson value)
        {
            var pattern = value.Text();
            try { NamePattern.Compile(pattern); }
            catch (ArgumentException e) { throw value.Error($"is not a name pattern: {e.Message}"); }
            return pattern;
        }

        public float[]? Vector(string field, int n) => _settings.Field(field)?.Numbers(n);

        public ExpressionTiming? Timing(string field) => Vector(field, 3) is { } t ? new ExpressionTiming(t[0], t[1], t[2]) : null;

        public List<Expression> Expressions(string field)
        {
            var list = new List<Expression>();
            if (_settings.Field(field) is not { } expressions) return list;
            foreach (var x in expressions.Items())
            {
                var e = new Expression(x.Required("Name").Text())
                {
                    IsRandom = x.Flag("Random"), IsEmphasis = x.Flag("Emphasis"), IsRepeater = x.Flag("Repeater"),
                    IsAlwaysEmphasis = x.Flag("AlwaysEmphasis"), Fraction = x.Number("Fraction", 1f),
                };
                if (x.Field("Components") is { } components)
                    foreach (var c in components.Items()) e.Components.Add(Component(c));
                list.Add(e);
            }
            return list;
        }

        private static ExpressionComponent Component(ContentJson c)
        {
            var typeValue = c.Required("Type");
            string type = typeValue.Text(), name = c.Required("Name").Text();
            var t = c.Required("Timing").Numbers(3);
            var timing = new ExpressionTiming(t[0], t[1], t[2]);
            switch (type)
            {
                case "Bone":
                    string bone = Pattern(c.Required("Bone"));
                    var p = c.Required("Position").Numbers(3);
                    var r = c.Required("Rotation").Numbers(4);
                    var s = c.Required("Scale").Numbers(3);
                    var channels = BoneChannels.None;
                    if (c.Field("Channels") is { } given)
                        foreach (var ch in given.Items())
                            channels |= Enum.TryParse<BoneChannels>(ch.Text(), false, out var f) && f != BoneChannels.None ? f : throw ch.Error($"names an unknown channel '{ch.Text()}'");
                    return new BoneComponent(name, bone, new BonePose(new(p[0], p[1], p[2]), new(r[0], r[1], r[2], r[3]), new(s[0], s[1], s[2])), channels, timing);
                case "Shape":
                    bool patterns = c.Flag("Patterns");
                    var shapes = new List<string>();
                    if (c.Field("Shapes") is { } names)
                        foreach (var sh in names.Items()) shapes.Add(patterns ? Pattern(sh) : sh.Text());
                    return new ShapeComponent(name, shapes, c.Number("Amount", 0f), patterns, c.Text("Mesh") ?? "", timing);
                default:
                    throw typeValue.Error($"names an unknown component type '{type}' (Bone or Shape)");
            }
        }
    }
}
