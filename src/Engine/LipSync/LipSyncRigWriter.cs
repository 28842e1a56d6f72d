/*
 * Converts the lip-sync components found on an avatar into kind and JSON pairs that LipSyncRig can
 * parse back. Capture visits the components in a fixed order and skips those the avatar lacks; for
 * the analyser and the emote processor it adds mesh searches and expressions to the settings
 * object. Expressions writes the nested components, using Numbers, Strings and Timing for the
 * small arrays. Bound meshes and bones are not stored, only the names and patterns from which they
 * are found again.
 */
using System.Text.Json.Nodes;

namespace Engine.LipSync;

/// <summary>
/// The authoring side of the lip-sync rig: turns the package's components that a preset configured
/// on an avatar into template component entries (kind and settings, all on the avatar's root), which
/// <see cref="LipSyncRig"/>'s kinds put back on every instance at load time.
/// </summary>
public static class LipSyncRigWriter
{
    /// <summary>Template component entries (kind, settings) for the package's components on <paramref name="avatar"/>, in the order they must be added.</summary>
    public static List<(string Kind, JsonObject Settings)> Capture(GameObject avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var list = new List<(string, JsonObject)>();
        // The queue processor has no settings to store, so its entry carries an empty object. It
        // goes first because the analyser and emote kinds use the queue.
        if (avatar.GetComponent<QueueProcessor>() != null) list.Add((LipSyncRig.QueueProcessorKind, new JsonObject()));
        if (avatar.GetComponent<LipSyncAnalyser>() is { } a)
        {
            // Write returns a new object, so the two keys added next do not touch the live
            // settings. They share one level with the settings, so a setting named MeshSearches or
            // Visemes would be overwritten.
            var o = a.Settings.Write();
            o["MeshSearches"] = Strings(a.MeshSearches);
            o["Visemes"] = Expressions(a.Visemes);
            list.Add((LipSyncRig.AnalyserKind, o));
        }
        if (avatar.GetComponent<EmoteProcessor>() is { } e)
        {
            // Same layout as the analyser's entry, except that the list is stored under "Emotes",
            // the key the emote kind reads.
            var o = e.Settings.Write();
            o["MeshSearches"] = Strings(e.MeshSearches);
            o["Emotes"] = Expressions(e.Emotes);
            list.Add((LipSyncRig.EmoteProcessorKind, o));
        }
        if (avatar.GetComponent<SilenceAnalyser>() is { } s) list.Add((LipSyncRig.SilenceAnalyserKind, s.Settings.Write()));
        if (avatar.GetComponent<EyeController>() is { } eyes) list.Add((LipSyncRig.EyeControllerKind, eyes.Settings.Write()));
        return list;
    }


    private static JsonArray Strings(IEnumerable<string> values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());
    internal static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());
    /// <summary>
    /// LipSyncRig.Timing reads these by index, so the order on, hold, off must change in both
    /// places or in neither.
    /// </summary>
    internal static JsonArray Timing(ExpressionTiming t) => Numbers(t.On, t.Hold, t.Off);

    private static JsonArray Expressions(IEnumerable<Expression> expressions)
    {
        var list = new JsonArray();
        foreach (var e in expressions)
        {
            // Created anew for each expression, because a JSON node can have only one parent.
            var components = new JsonArray();
            foreach (var c in e.Components)
            {
                switch (c)
                {
                    case BoneComponent b:
                        // The whole pose is written even for channels that are off, since the
                        // reader requires Position, Rotation and Scale. None is filtered out
                        // because HasFlag is true for a zero flag and the reader rejects that
                        // name; a component without channels therefore stores an empty list.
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
                        // Patterns is stored beside the names so that the reader knows whether to
                        // check them as regular expressions.
                        components.Add(new JsonObject
                        {
                            ["Type"] = "Shape", ["Name"] = s.Name, ["Shapes"] = Strings(s.ShapeNames), ["Amount"] = s.Amount,
                            ["Patterns"] = s.NamesArePatterns, ["Mesh"] = s.SpecificMesh, ["Timing"] = Timing(s.Timing),
                        });
                        break;
                    default:
                        // A component type without a case here stops the capture, so it cannot go
                        // missing from the template unnoticed. A new type needs a case both here
                        // and in LipSyncRig.Component.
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
}
