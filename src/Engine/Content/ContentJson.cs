using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// One value of a content record (a template, a package, a catalog, a component's settings), read
/// with checks: asking for a value as something it is not is a <see cref="ContentException"/> that
/// names the record and the value's path below it ("Visemes[2].Components[0].Weight"), with one
/// wording per fault:
/// <list type="bullet">
/// <item>"X" is missing</item>
/// <item>"X" is not a JSON object / a list / a text / true or false / a finite number / a whole number</item>
/// <item>"X" is not a list of N finite numbers</item>
/// <item>"X" is an empty text</item>
/// </list>
/// A field that is absent and a field that is null are the same: not there. The value stays valid
/// as long as the element it was made from.
/// </summary>
public readonly struct ContentJson
{
    private readonly string _where;

    /// <param name="value">The value; for a whole record, its root.</param>
    /// <param name="where">The record, as errors start: "Template 'Avatar_Persona01'".</param>
    /// <param name="path">The value's path below the record; empty for the root.</param>
    public ContentJson(JsonElement value, string where, string path = "")
    {
        Value = value;
        _where = where;
        Path = path;
    }

    public JsonElement Value { get; }
    /// <summary>The value's path below the record, as errors name it; empty for the root.</summary>
    public string Path { get; }
    public JsonValueKind Kind => Value.ValueKind;

    /// <summary>Parses a whole record; text that is not JSON is a fault naming the record.</summary>
    public static ContentJson Parse(ReadOnlySpan<byte> json, string where)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            return new ContentJson(doc.RootElement.Clone(), where);
        }
        catch (JsonException e) { throw new ContentException($"{where} is not valid JSON: {e.Message}", e); }
    }

    /// <summary>A fault of this value: "{record}: "{path}" {problem}", or "{record} {problem}" for the root.</summary>
    public ContentException Error(string problem) =>
        new(Path.Length == 0 ? $"{_where} {problem}" : $"{_where}: \"{Path}\" {problem}");

    // ---- shape

    /// <summary>This value, checked to be an object.</summary>
    public ContentJson Object() => Kind == JsonValueKind.Object ? this : throw Error("is not a JSON object");

    /// <summary>The field <paramref name="name"/> of this object, or null when it is absent or null.</summary>
    public ContentJson? Field(string name)
    {
        Object();
        return Value.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? Child(v, name) : null;
    }

    /// <summary>The field <paramref name="name"/> of this object; absent or null is a fault.</summary>
    public ContentJson Required(string name) => Field(name) ?? throw Child(default, name).Error("is missing");

    /// <summary>The fields of this object, in record order.</summary>
    public IEnumerable<(string Name, ContentJson Value)> Fields()
    {
        var self = Object();
        foreach (var p in self.Value.EnumerateObject()) yield return (p.Name, self.Child(p.Value, p.Name));
    }

    /// <summary>The items of this list.</summary>
    public IEnumerable<ContentJson> Items()
    {
        if (Kind != JsonValueKind.Array) throw Error("is not a list");
        int i = 0;
        foreach (var item in Value.EnumerateArray()) yield return new ContentJson(item, _where, $"{Path}[{i++}]");
    }

    // ---- values

    public string Text() => Kind == JsonValueKind.String ? Value.GetString()! : throw Error("is not a text");

    /// <summary>A text with at least one character.</summary>
    public string NonEmptyText() => Text() is { Length: > 0 } text ? text : throw Error("is an empty text");

    public bool Flag() => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error("is not true or false"),
    };

    public float Number() =>
        Kind == JsonValueKind.Number && float.IsFinite(Value.GetSingle()) ? Value.GetSingle() : throw Error("is not a finite number");

    public int WholeNumber() =>
        Kind == JsonValueKind.Number && Value.TryGetInt32(out int i) ? i : throw Error("is not a whole number");

    public long LongNumber() =>
        Kind == JsonValueKind.Number && Value.TryGetInt64(out long l) ? l : throw Error("is not a whole number");

    /// <summary>A list of exactly <paramref name="count"/> finite numbers.</summary>
    public float[] Numbers(int count)
    {
        if (Kind != JsonValueKind.Array || Value.GetArrayLength() != count) throw Error($"is not a list of {count} finite numbers");
        var values = new float[count];
        int i = 0;
        foreach (var x in Value.EnumerateArray())
            values[i++] = x.ValueKind == JsonValueKind.Number && float.IsFinite(x.GetSingle()) ? x.GetSingle() : throw Error($"is not a list of {count} finite numbers");
        return values;
    }

    public List<string> Texts()
    {
        var list = new List<string>();
        foreach (var item in Items()) list.Add(item.Text());
        return list;
    }

    // ---- optional fields of this object, with the value an absent one stands for

    public string? Text(string name) => Field(name)?.Text();
    public bool Flag(string name, bool absent = false) => Field(name)?.Flag() ?? absent;
    public float Number(string name, float absent = 0f) => Field(name)?.Number() ?? absent;
    public int WholeNumber(string name, int absent = 0) => Field(name)?.WholeNumber() ?? absent;
    public List<string> Texts(string name) => Field(name)?.Texts() ?? new List<string>();

    private ContentJson Child(JsonElement value, string name) =>
        new(value, _where, Path.Length == 0 ? name : Path + "." + name);
}
