using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// The record of an object template in a bundle (a ".template.json" file): the glTF file that gives
/// the node hierarchy, and the components that content puts on its nodes, in the order they are added.
/// <code>
/// {
///   "Model": "avatar.glb",
///   "Components": [
///     { "Kind": "AudioSource", "Path": "" },
///     { "Kind": "Animator", "Path": "" },
///     { "Kind": "BlendshapeSynchronizer", "Path": "CC_Base_Body", "Settings": { "To": ["CC_Base_Body_Lips"] } }
///   ]
/// }
/// </code>
/// "Model" is relative to the record's own folder in the bundle. "Path" names nodes below the root
/// separated by "/" (empty or absent: the root). "Kind" is a name registered in the
/// <see cref="ComponentKindRegistry"/> the template is loaded with (the kinds above are the
/// program's); "Settings" is any JSON object, read by the kind.
/// </summary>
public sealed class TemplateRecord
{
    public required string Model { get; init; }
    public required IReadOnlyList<TemplateComponent> Components { get; init; }

    /// <summary>Reads a record; anything malformed is a <see cref="ContentException"/> naming <paramref name="name"/> and the value's path.</summary>
    public static TemplateRecord Parse(ReadOnlySpan<byte> json, string name)
    {
        var root = ContentJson.Parse(json, $"Template '{name}'").Object();
        var model = root.Required("Model").NonEmptyText();
        var list = new List<TemplateComponent>();
        if (root.Field("Components") is { } components)
            foreach (var c in components.Items())
            {
                var kind = c.Required("Kind").NonEmptyText();
                var settings = c.Field("Settings") is { } given ? given.Object().Value : EmptySettings();
                list.Add(new TemplateComponent(kind, (c.Text("Path") ?? "").Trim('/'), settings));
            }
        return new TemplateRecord { Model = model, Components = list };
    }

    private static JsonElement EmptySettings()
    {
        using var d = JsonDocument.Parse("{}");
        return d.RootElement.Clone();
    }
}

/// <summary>One component entry of a template record.</summary>
public sealed record TemplateComponent(string Kind, string Path, JsonElement Settings);
