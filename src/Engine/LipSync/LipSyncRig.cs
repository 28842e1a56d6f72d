/*
 * Rebuilds lip-sync components from stored JSON in two phases. The outer function handed to
 * TryRegister parses settings, mesh patterns and expressions; the function it returns runs against
 * one target object and attaches or reuses the component there. Parsed data is shared between
 * those runs, so settings are copied and Rebind clones the expressions before binding them.
 * Parsing descends from Expressions through Component to Timing and Pattern, and its field names
 * must stay equal to the ones LipSyncRigWriter emits.
 */
using Engine.Content;
using Engine.Rendering;

namespace Engine.LipSync;

/// <summary>
/// The package's components as object-template content, at load time: <see cref="Register"/> teaches
/// a component-kind registry to put the entries that <see cref="LipSyncRigWriter"/> wrote back on
/// every instance, bound to the instance's own meshes and bones. So an avatar rigged once at
/// authoring time loads rigged. Each kind reads its component's settings record once, at template
/// load, and gives every instance its own copy; bad settings fail the template load with an error
/// naming the kind and the value's path.
/// </summary>
public static class LipSyncRig
{
    /// <summary>
    /// These strings link the entries LipSyncRigWriter captures to the registrations below, so a
    /// template stored under an old string no longer matches once the constant changes.
    /// </summary>
    public const string QueueProcessorKind = "LipSyncQueueProcessor";
    public const string AnalyserKind = "LipSyncAnalyser";
    public const string EmoteProcessorKind = "LipSyncEmoteProcessor";
    public const string SilenceAnalyserKind = "LipSyncSilenceAnalyser";
    public const string EyeControllerKind = "LipSyncEyeController";

    /// <summary>Registers the package's kinds (unless registered already).</summary>
    public static void Register(ComponentKindRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // There is nothing to read for this kind. Ensure lets the entry run after another kind has
        // already created the queue without adding a second one.
        registry.TryRegister(QueueProcessorKind, _ => (target, _) => Ensure<QueueProcessor>(target));
        registry.TryRegister(AnalyserKind, ctx =>
        {
            var stored = ctx.ReadSettings();
            var settings = LipSyncAnalysisSettings.Read(stored);
            var searches = MeshSearches(stored);
            var visemes = Expressions(stored, "Visemes");
            // The closure keeps settings, searches and visemes for later targets, so its body must
            // not modify them.
            return (target, root) =>
            {
                var a = Ensure<LipSyncAnalyser>(target);
                // The empty with expression copies the record, and since its members are plain
                // numbers and flags, changing one instance's settings cannot reach another's.
                a.Settings = settings with { };
                Rebind(a.Visemes, visemes, a.MeshSearches, searches, target);
                a.Queue = Ensure<QueueProcessor>(target);
                // A source that is already assigned is kept; otherwise the target's own is looked
                // up, and the property stays null if it has none.
                a.AudioSource ??= target.GetComponent<Audio.AudioSource>();
                // Called last, once settings, visemes, queue and source are in place, the same
                // order PresetBuilder.Build follows.
                a.Refresh();
            };
        });
        registry.TryRegister(EmoteProcessorKind, ctx =>
        {
            var stored = ctx.ReadSettings();
            var settings = EmoteProcessorSettings.Read(stored);
            var searches = MeshSearches(stored);
            var emotes = Expressions(stored, "Emotes");
            return (target, root) =>
            {
                var p = Ensure<EmoteProcessor>(target);
                p.Settings = settings with { };
                Rebind(p.Emotes, emotes, p.MeshSearches, searches, target);
                // Rebind has already ensured this queue on the target, so the processor and its
                // bound expressions share one queue.
                p.Queue = Ensure<QueueProcessor>(target);
            };
        });
        registry.TryRegister(SilenceAnalyserKind, ctx =>
        {
            var settings = SilenceAnalyserSettings.Read(ctx.ReadSettings());
            return (target, _) => Ensure<SilenceAnalyser>(target).Settings = settings with { };
        });
        registry.TryRegister(EyeControllerKind, ctx =>
        {
            var settings = EyeControllerSettings.Read(ctx.ReadSettings());
            return (target, _) => Ensure<EyeController>(target).Settings = settings with { };
        });
    }

    /// <summary>
    /// Reusing an existing component makes the kinds repeatable and independent of the order in
    /// which they run.
    /// </summary>
    private static T Ensure<T>(GameObject target) where T : Component, new() => target.GetComponent<T>() ?? target.AddComponent<T>();

    /// <summary>
    /// Replaces the contents of both target lists with copies bound to this target. The stored
    /// expressions are cloned because Bind ties an expression to one object's transform, meshes and
    /// queue. Inactive children are searched too, so a mesh hidden at load time is still found. The
    /// target lists must not be the stored lists themselves, as clearing them would empty the
    /// source.
    /// </summary>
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

    // ---- stored settings, read at template load time; every fault names the value's path

    /// <summary>A stored on, hold and off time.</summary>
    internal static ExpressionTiming Timing(ContentJson value)
    {
        // Positions carry the meaning: [0.1, 0.05, 0.2] becomes on 0.1, hold 0.05, off 0.2.
        var t = value.Numbers(3);
        return new ExpressionTiming(t[0], t[1], t[2]);
    }

    /// <summary>The mesh-name patterns, each checked to compile.</summary>
    private static List<string> MeshSearches(ContentJson stored)
    {
        var list = new List<string>();
        // An absent field leaves the list empty, which FindMeshes turns into no meshes, not all of
        // them.
        if (stored.Field("MeshSearches") is { } searches)
            foreach (var p in searches.Items()) list.Add(Pattern(p));
        return list;
    }

    private static string Pattern(ContentJson value)
    {
        var pattern = value.Text();
        // The compiled expression is dropped, as this is only a check; rethrowing through
        // value.Error ties the failure to the stored value. FindMeshes compiles the text again for
        // each target.
        try { NamePattern.Compile(pattern); }
        catch (ArgumentException e) { throw value.Error($"is not a name pattern: {e.Message}"); }
        return pattern;
    }

    private static List<Expression> Expressions(ContentJson stored, string field)
    {
        var list = new List<Expression>();
        // An absent list means no expressions, whereas an entry inside it must have a Name. A
        // missing Fraction counts as 1.
        if (stored.Field(field) is not { } expressions) return list;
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

    /// <summary>
    /// Type, Name and Timing are common to both component types and are read before the switch. The
    /// Type value is kept so that an unknown type can be reported at its own path.
    /// </summary>
    private static ExpressionComponent Component(ContentJson c)
    {
        var typeValue = c.Required("Type");
        string type = typeValue.Text(), name = c.Required("Name").Text();
        var timing = Timing(c.Required("Timing"));
        switch (type)
        {
            case "Bone":
                string bone = Pattern(c.Required("Bone"));
                var p = c.Required("Position").Numbers(3);
                var r = c.Required("Rotation").Numbers(4);
                var s = c.Required("Scale").Numbers(3);
                // Names are combined with OR, so ["Position", "Rotation"] sets both flags and an
                // absent or empty list leaves None. Matching is case-sensitive, so "position" is
                // an error, and so is "None" itself.
                var channels = BoneChannels.None;
                if (c.Field("Channels") is { } given)
                    foreach (var ch in given.Items())
                        channels |= Enum.TryParse<BoneChannels>(ch.Text(), false, out var f) && f != BoneChannels.None ? f : throw ch.Error($"names an unknown channel '{ch.Text()}'");
                return new BoneComponent(name, bone, new BonePose(new(p[0], p[1], p[2]), new(r[0], r[1], r[2], r[3]), new(s[0], s[1], s[2])), channels, timing);
            case "Shape":
                // Read before the names because it decides whether they are checked as patterns:
                // "Jaw(" is accepted as a literal shape name but fails as a regular expression.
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
