using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Bridge;

/// <summary>
/// The host commands of each component type: its public instance methods marked
/// <see cref="HostMethodAttribute"/> that take exactly one string and return nothing or a task.
/// Looked up once per type; names are matched exactly.
/// </summary>
internal static class HostMethodTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo>> Tables = new();

    /// <summary>The command <paramref name="name"/> of <paramref name="type"/>, or null when it has none of that name.</summary>
    public static MethodInfo? Find(Type type, string name) =>
        Tables.GetOrAdd(type, Build).GetValueOrDefault(name);

    private static Dictionary<string, MethodInfo> Build(Type type)
    {
        var table = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.GetCustomAttribute<HostMethodAttribute>() == null) continue;
            var ps = m.GetParameters();
            bool takesOneString = ps.Length == 1 && ps[0].ParameterType == typeof(string);
            bool returnsNothingOrTask = m.ReturnType == typeof(void) || typeof(Task).IsAssignableFrom(m.ReturnType);
            if (!takesOneString || !returnsNothingOrTask || m.IsGenericMethodDefinition)
            {
                // A programming error; the host can never call it, and the other commands still work.
                EngineLog.LogError($"{type.FullName}.{m.Name} is marked as a host command but does not take one string and return nothing or a task; the host cannot call it");
                continue;
            }
            table[m.Name] = m;
        }
        return table;
    }
}
