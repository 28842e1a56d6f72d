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

    /// <summary>Reads a record; anything malformed is a <see cref="ContentException"/> naming <paramref name="name"/>.</summary>
    public static TemplateRecord Parse(ReadOnlySpan<byte> json, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json.ToArray()); }
        catch (JsonException e) { throw new ContentException($"Template '{name}' is not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"Template '{name}' is not a JSON object");
            if (!root.TryGetProperty("Model", out var model) || model.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(model.GetString()))
                throw new ContentException($"Template '{name}' has no \"Model\" text");
            var list = new List<TemplateComponent>();
            if (root.TryGetProperty("Components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw new ContentException($"Template '{name}': \"Components\" is not a list");
                int i = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    string where = $"Template '{name}', component {i}";
                    if (c.ValueKind != JsonValueKind.Object) throw new ContentException($"{where} is not a JSON object");
                    if (!c.TryGetProperty("Kind", out var kind) || kind.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(kind.GetString()))
                        throw new ContentException($"{where} has no \"Kind\" text");
                    string path = "";
                    if (c.TryGetProperty("Path", out var p))
                    {
                        if (p.ValueKind == JsonValueKind.String) path = p.GetString()!;
                        else if (p.ValueKind != JsonValueKind.Null) throw new ContentException($"{where}: \"Path\" is not text");
                    }
                    JsonElement settings;
                    if (c.TryGetProperty("Settings", out var s) && s.ValueKind != JsonValueKind.Null)
                    {
                        if (s.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: \"Settings\" is not a JSON object");
                        settings = s.Clone();
                    }
                    else settings = EmptySettings();
                    list.Add(new TemplateComponent(kind.GetString()!, path.Trim('/'), settings));
                    i++;
                }
            }
            return new TemplateRecord { Model = model.GetString()!, Components = list };
        }
    }

    private static JsonElement EmptySettings()
    {
        using var d = JsonDocument.Parse("{}");
        return d.RootElement.Clone();
    }
}

/// <summary>One component entry of a template record.</summary>
public sealed record TemplateComponent(string Kind, string Path, JsonElement Settings);
