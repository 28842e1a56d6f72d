using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Json;

namespace Corvelan.Common.Data;

/// <summary>A configuration data file that is missing or does not hold a valid record.</summary>
public sealed class ConfigFileException : Exception
{
    public ConfigFileException(string fileName, string? field, string problem, Exception? inner = null)
        : base(field == null ? $"Config file '{fileName}': {problem}" : $"Config file '{fileName}', field '{field}': {problem}", inner)
    {
        FileName = fileName;
        Field = field;
    }

    public string FileName { get; }
    /// <summary>The field at fault, as a dotted path; null when the whole file is at fault.</summary>
    public string? Field { get; }
}

/// <summary>A record that checks its own values once it has been read.</summary>
public interface IConfigRecord
{
    /// <summary>Each problem found: the field and what is wrong with it.</summary>
    IEnumerable<(string Field, string Problem)> Check();
}

/// <summary>
/// A record with fields that plain JSON values cannot hold (engine assets named in the file): the
/// reader hands each such field's JSON to the record, in declaration order, after the checks for
/// missing, unknown and repeated keys.
/// </summary>
public interface IConfigFieldReader
{
    /// <summary>
    /// True when the record reads <paramref name="field"/> itself; a problem found is returned in
    /// <paramref name="problem"/> (the field path is added by the reader).
    /// </summary>
    bool TryReadField(string field, JsonElement value, out string? problem);
}

/// <summary>
/// Reads configuration records shipped with the program as JSON files (the program's Config
/// folder). Every public field must be present; unknown keys, wrong types, undefined enumeration
/// values and non-finite numbers are errors that name the file and the field.
/// </summary>
public static class ConfigFile
{
    public const string FolderName = "Config";

    /// <summary>The Config folder beside the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, FolderName);

    public static T Load<T>(string directory, string fileName) where T : class, new()
    {
        var path = Path.Combine(directory, fileName);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ConfigFileException(fileName, null, $"the file is missing (looked for {path})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigFileException(fileName, null, "the file cannot be read: " + e.Message, e);
        }
        return Parse<T>(text, fileName);
    }

    public static T Parse<T>(string json, string fileName) where T : class, new()
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ConfigFileException(fileName, null, "not valid JSON: " + e.Message, e); }
        using (doc)
        {
            var record = (T)ReadRecord(doc.RootElement, typeof(T), fileName, "");
            if (record is IConfigRecord checkable)
                foreach (var (field, problem) in checkable.Check())
                    throw new ConfigFileException(fileName, field, problem);
            return record;
        }
    }

    private static object ReadRecord(JsonElement element, Type type, string fileName, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new ConfigFileException(fileName, path.Length == 0 ? null : path, "expected a JSON object, found " + element.ValueKind);
        var record = Activator.CreateInstance(type)!;
        var fields = RecordFields(type);
        foreach (var prop in element.EnumerateObject())
            if (!fields.Any(f => string.Equals(f.Name, prop.Name, StringComparison.OrdinalIgnoreCase)))
                throw new ConfigFileException(fileName, Join(path, prop.Name), "unknown field");
        foreach (var field in fields)
        {
            var fieldPath = Join(path, field.Name);
            var found = element.EnumerateObject().Where(p => string.Equals(p.Name, field.Name, StringComparison.OrdinalIgnoreCase)).ToList();
            if (found.Count == 0) throw new ConfigFileException(fileName, fieldPath, "missing");
            if (found.Count > 1) throw new ConfigFileException(fileName, fieldPath, "given more than once");
            if (record is IConfigFieldReader reader && reader.TryReadField(field.Name, found[0].Value, out var problem))
            {
                if (problem != null) throw new ConfigFileException(fileName, fieldPath, problem);
                continue;
            }
            field.SetValue(record, ReadValue(found[0].Value, field.FieldType, fileName, fieldPath));
        }
        return record;
    }

    private static object? ReadValue(JsonElement element, Type type, string fileName, string path)
    {
        if (IsRecord(type)) return ReadRecord(element, type, fileName, path);
        if (element.ValueKind == JsonValueKind.Null && !type.IsValueType && type != typeof(string))
            throw new ConfigFileException(fileName, path, $"not a valid {Describe(type)} (null)");
        object? value = ReadRecordCollection(element, type, fileName, path);
        if (value != null)
        {
            CheckValue(value, fileName, path);
            return value;
        }
        try { value = JsonSerializer.Deserialize(element.GetRawText(), type, HostJson.FileOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ConfigFileException(fileName, path, $"not a valid {Describe(type)} ({element.GetRawText()})", e);
        }
        CheckValue(value, fileName, path);
        return value;
    }

    /// <summary>
    /// A list or dictionary of records, read element by element, so a missing, unknown or mistyped field
    /// inside one is as much an error as at the top, named with the element's path; null when the type
    /// is no such collection.
    /// </summary>
    private static object? ReadRecordCollection(JsonElement element, Type type, string fileName, string path)
    {
        if (!type.IsGenericType || type.IsInterface || type.IsAbstract) return null;
        var elementType = type.GetGenericArguments()[^1];
        if (!IsRecord(elementType)) return null;
        if (typeof(IDictionary).IsAssignableFrom(type) && type.GetGenericArguments().Length == 2)
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw new ConfigFileException(fileName, path, "expected a JSON object, found " + element.ValueKind);
            var keyType = type.GetGenericArguments()[0];
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var prop in element.EnumerateObject())
            {
                object? key;
                try { key = JsonSerializer.Deserialize(JsonSerializer.Serialize(prop.Name), keyType, HostJson.FileOptions); }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    throw new ConfigFileException(fileName, $"{path}[{prop.Name}]", $"not a valid {Describe(keyType)} ({prop.Name})", e);
                }
                // keys that differ only in letter case name one entry
                if (key == null || dict.Contains(key)) throw new ConfigFileException(fileName, $"{path}[{prop.Name}]", "given more than once");
                dict[key] = ReadRecord(prop.Value, elementType, fileName, $"{path}[{key}]");
            }
            return dict;
        }
        if (typeof(IList).IsAssignableFrom(type))
        {
            if (element.ValueKind != JsonValueKind.Array)
                throw new ConfigFileException(fileName, path, "expected a JSON array, found " + element.ValueKind);
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in element.EnumerateArray()) list.Add(ReadRecord(item, elementType, fileName, $"{path}[{i++}]"));
            return list;
        }
        return null;
    }

    /// <summary>Rejects non-finite numbers and undefined enumeration values, also inside lists and dictionaries.</summary>
    private static void CheckValue(object? value, string fileName, string path)
    {
        switch (value)
        {
            case null: return;
            case float f when !float.IsFinite(f):
            case double d when !double.IsFinite(d):
                throw new ConfigFileException(fileName, path, "not a finite number");
            case Enum e when !Enum.IsDefined(e.GetType(), e):
                throw new ConfigFileException(fileName, path, $"{e} is not a {e.GetType().Name} value");
            case System.Numerics.Vector2 v:
                CheckValue(v.X, fileName, path + ".X");
                CheckValue(v.Y, fileName, path + ".Y");
                return;
            case float or double or Enum or string or bool or int:
                return;
            case IDictionary dict:
                foreach (DictionaryEntry kv in dict)
                {
                    CheckValue(kv.Key, fileName, path);
                    CheckValue(kv.Value, fileName, $"{path}[{kv.Key}]");
                }
                return;
            case IEnumerable list when value is not string:
                int i = 0;
                foreach (var item in list) CheckValue(item, fileName, $"{path}[{i++}]");
                return;
        }
    }

    private static List<FieldInfo> RecordFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() == null && !f.IsInitOnly)
            .OrderBy(f => f.MetadataToken)
            .ToList();

    /// <summary>Plain classes and structs with fields of their own are read field by field, so errors can name the field.</summary>
    private static bool IsRecord(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || typeof(IEnumerable).IsAssignableFrom(type)) return false;
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) == null) return false;
        return RecordFields(type).Count > 0;
    }

    private static string Describe(Type type) =>
        type.IsEnum ? type.Name + " value (one of " + string.Join(", ", Enum.GetNames(type)) + ")"
        : type == typeof(int) ? "whole number" : type == typeof(float) || type == typeof(double) ? "number"
        : type == typeof(bool) ? "boolean (true or false)" : type == typeof(string) ? "text" : type.Name;

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
}
