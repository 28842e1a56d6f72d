using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Settings;

/// <summary>
/// Stored settings: int, float and string entries by key in a JSON file, written atomically (a
/// temporary file flushed to disk, then moved over the old one) on every store. A null string is
/// kept as the JSON null; NaN and the infinities, which JSON numbers cannot hold, are kept as the
/// texts "NaN", "Infinity" and "-Infinity" and read back as those floats.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonNode?> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public SettingsStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var kv in root) _entries[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            EngineLog.LogError($"Stored settings file {FilePath} is unreadable ({e.Message}); starting with no settings");
        }
    }

    public bool HasKey(string key) { lock (_gate) return _entries.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _entries.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
            if (v.TryGetValue<double>(out var d)) return (float)d;
            if (v.TryGetValue<string>(out var text) && text is "NaN" or "Infinity" or "-Infinity")
                return float.Parse(text, CultureInfo.InvariantCulture);
            return defaultValue;
        }
    }

    /// <summary>The text under <paramref name="key"/>; null when a null was stored; the default when there is no text entry.</summary>
    public string? GetString(string key, string? defaultValue = "")
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var n)) return defaultValue;
            if (n == null) return null;
            return n is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Store(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) =>
        Store(key, float.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(value.ToString(CultureInfo.InvariantCulture)));
    public void SetString(string key, string? value) => Store(key, value == null ? null : JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        lock (_gate) { if (_entries.Remove(key)) Save(); }
    }

    private void Store(string key, JsonNode? value)
    {
        lock (_gate) { _entries[key] = value; Save(); }
    }

    private void Save()
    {
        var obj = new JsonObject();
        foreach (var kv in _entries) obj[kv.Key] = kv.Value?.DeepClone();
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }
}
