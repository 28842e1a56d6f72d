using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Rendering;

namespace Engine.LipSync;

/// <summary>
/// The package's components as object-template content: <see cref="Capture"/> turns the components
/// that a preset configured on an avatar into template component entries (kind and settings, all on
/// the avatar's root), and <see cref="Register"/> teaches a component-kind registry to put them back
/// on every instance, bound to the instance's own meshes and bones. So an avatar rigged once at
/// authoring time loads rigged. Bad settings fail the template load with an error naming the kind and
/// the field.
/// </summary>
public static class LipSyncRig
{
    public const string QueueProcessorKind = "LipSyncQueueProcessor";
    public const string AnalyserKind = "LipSyncAnalyser";
    public const string EmoteProcessorKind = "LipSyncEmoteProcessor";
    public const string SilenceAnalyserKind = "LipSyncSilenceAnalyser";
    public const string EyeControllerKind = "LipSyncEyeController";

    // The plain settings of each component, stored under their property names.
    private static readonly string[] AnalyserFields =
    [
        nameof(LipSyncAnalyser.BlockSize), nameof(LipSyncAnalyser.AnalysisInterval), nameof(LipSyncAnalyser.EmphasisTrigger),
        nameof(LipSyncAnalyser.AutoAdjustAnalysis), nameof(LipSyncAnalyser.AutoAdjustMicrophone), nameof(LipSyncAnalyser.PeakHalfLife),
        nameof(LipSyncAnalyser.LowCutoff), nameof(LipSyncAnalyser.HighCutoff), nameof(LipSyncAnalyser.AdvancedDynamics),
        nameof(LipSyncAnalyser.PrimaryBias), nameof(LipSyncAnalyser.Jitter), nameof(LipSyncAnalyser.JitterAmount),
        nameof(LipSyncAnalyser.JitterProbability), nameof(LipSyncAnalyser.SecondaryMix), nameof(LipSyncAnalyser.UseTimingOverride),
        nameof(LipSyncAnalyser.GlobalOnTime), nameof(LipSyncAnalyser.GlobalOffBalance), nameof(LipSyncAnalyser.GlobalNuanceBalance),
    ];
    private static readonly string[] EmoteFields =
    [
        nameof(EmoteProcessor.EmphasisEmotesPerCycle), nameof(EmoteProcessor.RandomEmotes), nameof(EmoteProcessor.RandomTimerMin),
        nameof(EmoteProcessor.RandomTimerMax), nameof(EmoteProcessor.ChancePerEmote), nameof(EmoteProcessor.RandomEmotesPerCycle),
        nameof(EmoteProcessor.RandomChance), nameof(EmoteProcessor.RandomFraction), nameof(EmoteProcessor.RandomFractionBias),
        nameof(EmoteProcessor.RandomHoldDuration), nameof(EmoteProcessor.RandomHoldMin), nameof(EmoteProcessor.RandomHoldMax),
    ];
    private static readonly string[] SilenceFields =
    [
        nameof(SilenceAnalyser.BufferSize), nameof(SilenceAnalyser.SilenceThreshold), nameof(SilenceAnalyser.TimingStartPoint),
        nameof(SilenceAnalyser.TimingEndVariance), nameof(SilenceAnalyser.SilenceSampleWeight),
    ];
    private static readonly string[] EyeFields =
    [
        nameof(EyeController.UpdateDelay), nameof(EyeController.LeftEyePattern), nameof(EyeController.RightEyePattern),
        nameof(EyeController.MaxGazeAngle), nameof(EyeController.SaccadeAngle), nameof(EyeController.SaccadeIntervalMin),
        nameof(EyeController.SaccadeIntervalMax), nameof(EyeController.BlinkIntervalMin), nameof(EyeController.BlinkIntervalMax),
    ];

    /// <summary>Template component entries (kind, settings) for the package's components on <paramref name="avatar"/>, in the order they must be added.</summary>
    public static List<(string Kind, JsonObject Settings)> Capture(GameObject avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var list = new List<(string, JsonObject)>();
        if (avatar.GetComponent<QueueProcessor>() != null) list.Add((QueueProcessorKind, new JsonObject()));
        if (avatar.GetComponent<LipSyncAnalyser>() is { } a)
        {
            var o = Plain(a, AnalyserFields);
            o["MeshSearches"] = Strings(a.MeshSearches);
            o["Visemes"] = Expressions(a.Visemes);
            list.Add((AnalyserKind, o));
        }
        if (avatar.GetComponent<EmoteProcessor>() is { } e)
        {
            var o = Plain(e, EmoteFields);
            o["MeshSearches"] = Strings(e.MeshSearches);
            o["Emotes"] = Expressions(e.Emotes);
            list.Add((EmoteProcessorKind, o));
        }
        if (avatar.GetComponent<SilenceAnalyser>() is { } s) list.Add((SilenceAnalyserKind, Plain(s, SilenceFields)));
        if (avatar.GetComponent<EyeController>() is { } eyes)
        {
            var o = Plain(eyes, EyeFields);
            o["Facing"] = Numbers(eyes.Facing.X, eyes.Facing.Y, eyes.Facing.Z);
            o["BlinkTiming"] = Timing(eyes.BlinkTiming);
            o["EyeTiming"] = Timing(eyes.EyeTiming);
            list.Add((EyeControllerKind, o));
        }
        return list;
    }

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

    private static JsonObject Plain(object component, string[] names)
    {
        var o = new JsonObject();
        foreach (var n in names)
        {
            var v = component.GetType().GetProperty(n)!.GetValue(component);
            o[n] = v switch
            {
                float f => JsonValue.Create(f),
                int i => JsonValue.Create(i),
                bool b => JsonValue.Create(b),
                string s => JsonValue.Create(s),
                _ => throw new InvalidOperationException($"{component.GetType().Name}.{n} is not a plain setting"),
            };
        }
        return o;
    }

    private static JsonArray Strings(IEnumerable<string> values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());
    private static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());
    private static JsonArray Timing(ExpressionTiming t) => Numbers(t.On, t.Hold, t.Off);

    private static JsonArray Expressions(IEnumerable<Expression> expressions)
    {
        var list = new JsonArray();
        foreach (var e in expressions)
        {
            var components = new JsonArray();
            foreach (var c in e.Components)
            {
                switch (c)
                {
                    case BoneComponent b:
                        components.Add(new JsonObject
                        {
                            ["Type"] = "Bone", ["Name"] = b.Name, ["Bone"] = b.BonePattern,
                            ["Position"] = Numbers(b.Pose.Position.X, b.Pose.Position.Y, b.Pose.Position.Z),
                            ["Rotation"] = Numbers(b.Pose.Rotation.X, b.Pose.Rotation.Y, b.Pose.Rotation.Z, b.Pose.Rotation.W),
                            ["Scale"] = Numbers(b.Pose.Scale.X, b.Pose.Scale.Y, b.Pose.Scale.Z),
                            ["Channels"] = Strings(Enum.GetValues<BoneChannels>().Where(f => f != BoneChannels.None && b.Channels.HasFlag(f)).Select(f => f.ToString())),
                            ["Timing"] = Timing(b.Timing),
                        });
                        break;
                    case ShapeComponent s:
                        components.Add(new JsonObject
                        {
                            ["Type"] = "Shape", ["Name"] = s.Name, ["Shapes"] = Strings(s.ShapeNames), ["Amount"] = s.Amount,
                            ["Patterns"] = s.NamesArePatterns, ["Mesh"] = s.SpecificMesh, ["Timing"] = Timing(s.Timing),
                        });
                        break;
                    default:
                        throw new InvalidOperationException($"expression '{e.Name}': component '{c.Name}' ({c.GetType().Name}) cannot be stored");
                }
            }
            list.Add(new JsonObject
            {
                ["Name"] = e.Name, ["Random"] = e.IsRandom, ["Emphasis"] = e.IsEmphasis, ["Repeater"] = e.IsRepeater,
                ["AlwaysEmphasis"] = e.IsAlwaysEmphasis, ["Fraction"] = e.Fraction, ["Components"] = components,
            });
        }
        return list;
    }

    /// <summary>Reads stored settings at template load time; every fault names the field.</summary>
    private sealed class Reader
    {
        private readonly ComponentLoadContext _ctx;
        public Reader(ComponentLoadContext ctx) { _ctx = ctx; }
        private JsonElement S => _ctx.Settings;

        public Action<T> Plain<T>(string[] names)
        {
            var setters = new List<(PropertyInfo P, object V)>();
            foreach (var n in names)
            {
                if (!S.TryGetProperty(n, out var v)) continue;
                var p = typeof(T).GetProperty(n)!;
                setters.Add((p, Value(v, p.PropertyType, n)));
            }
            return c => { foreach (var (p, v) in setters) p.SetValue(c, v); };
        }

        private object Value(JsonElement v, Type type, string field)
        {
            if (type == typeof(bool) && v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            if (type == typeof(string) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
            if (type == typeof(int) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            if (type == typeof(float) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())) return v.GetSingle();
            throw _ctx.Error($"\"{field}\" is not a {(type == typeof(bool) ? "boolean" : type == typeof(string) ? "text" : "finite number")}");
        }

        private List<string> Strings(JsonElement o, string field)
        {
            if (!o.TryGetProperty(field, out var a)) return new();
            if (a.ValueKind != JsonValueKind.Array || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
                throw _ctx.Error($"\"{field}\" is not a list of texts");
            return a.EnumerateArray().Select(x => x.GetString()!).ToList();
        }

        /// <summary>The mesh-name patterns, each checked to compile.</summary>
        public List<string> MeshSearches()
        {
            var list = Strings(S, "MeshSearches");
            foreach (var p in list) Pattern(p, "MeshSearches");
            return list;
        }

        private void Pattern(string pattern, string where)
        {
            try { NamePattern.Compile(pattern); }
            catch (ArgumentException e) { throw _ctx.Error($"{where}: {e.Message}"); }
        }

        public float[]? Vector(string field, int n) => Vector(S, field, n, required: false);

        private float[]? Vector(JsonElement o, string field, int n, bool required, string? where = null)
        {
            string at = where == null ? "" : where + ": ";
            if (!o.TryGetProperty(field, out var a)) return required ? throw _ctx.Error($"{at}\"{field}\" is missing") : null;
            if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != n
                || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())))
                throw _ctx.Error($"{at}\"{field}\" is not a list of {n} finite numbers");
            return a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        }

        public ExpressionTiming? Timing(string field) => Vector(S, field, 3, required: false) is { } t ? new ExpressionTiming(t[0], t[1], t[2]) : null;

        public List<Expression> Expressions(string field)
        {
            if (!S.TryGetProperty(field, out var a)) return new();
            if (a.ValueKind != JsonValueKind.Array) throw _ctx.Error($"\"{field}\" is not a list");
            var list = new List<Expression>();
            int i = 0;
            foreach (var x in a.EnumerateArray())
            {
                string where = $"{field}[{i++}]";
                if (x.ValueKind != JsonValueKind.Object) throw _ctx.Error($"{where} is not an object");
                var e = new Expression(Text(x, "Name", where))
                {
                    IsRandom = Flag(x, "Random", where), IsEmphasis = Flag(x, "Emphasis", where), IsRepeater = Flag(x, "Repeater", where),
                    IsAlwaysEmphasis = Flag(x, "AlwaysEmphasis", where), Fraction = Number(x, "Fraction", where, 1f),
                };
                if (x.TryGetProperty("Components", out var cs))
                {
                    if (cs.ValueKind != JsonValueKind.Array) throw _ctx.Error($"{where}.Components is not a list");
                    int k = 0;
                    foreach (var c in cs.EnumerateArray()) e.Components.Add(Component(c, $"{where}.Components[{k++}]"));
                }
                list.Add(e);
            }
            return list;
        }

        private ExpressionComponent Component(JsonElement c, string where)
        {
            if (c.ValueKind != JsonValueKind.Object) throw _ctx.Error($"{where} is not an object");
            string type = Text(c, "Type", where), name = Text(c, "Name", where);
            var t = Vector(c, "Timing", 3, true, where)!;
            var timing = new ExpressionTiming(t[0], t[1], t[2]);
            switch (type)
            {
                case "Bone":
                    string bone = Text(c, "Bone", where);
                    Pattern(bone, where);
                    var p = Vector(c, "Position", 3, true, where)!;
                    var r = Vector(c, "Rotation", 4, true, where)!;
                    var s = Vector(c, "Scale", 3, true, where)!;
                    var channels = BoneChannels.None;
                    foreach (var ch in Strings(c, "Channels"))
                        channels |= Enum.TryParse<BoneChannels>(ch, false, out var f) && f != BoneChannels.None ? f : throw _ctx.Error($"{where}: unknown channel '{ch}'");
                    return new BoneComponent(name, bone, new BonePose(new(p[0], p[1], p[2]), new(r[0], r[1], r[2], r[3]), new(s[0], s[1], s[2])), channels, timing);
                case "Shape":
                    bool patterns = Flag(c, "Patterns", where);
                    var shapes = Strings(c, "Shapes");
                    if (patterns) foreach (var sh in shapes) Pattern(sh, where);
                    string mesh = c.TryGetProperty("Mesh", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
                    return new ShapeComponent(name, shapes, Number(c, "Amount", where, 0f), patterns, mesh, timing);
                default:
                    throw _ctx.Error($"{where}: unknown component type '{type}' (Bone or Shape)");
            }
        }

        private string Text(JsonElement o, string field, string where) =>
            o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw _ctx.Error($"{where} has no \"{field}\" text");

        private bool Flag(JsonElement o, string field, string where)
        {
            if (!o.TryGetProperty(field, out var v)) return false;
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw _ctx.Error($"{where}: \"{field}\" is not a boolean");
        }

        private float Number(JsonElement o, string field, string where, float fallback)
        {
            if (!o.TryGetProperty(field, out var v)) return fallback;
            return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())
                ? v.GetSingle()
                : throw _ctx.Error($"{where}: \"{field}\" is not a finite number ({v.GetRawText()})");
        }
    }
}
