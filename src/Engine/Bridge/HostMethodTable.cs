using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Bridge;

/// <summary>
/// The host commands of each component type: its public instance methods marked
/// <see cref="HostMethodAttribute"/> that take exactly one string and return nothing or a task.
/// Looked up once per type; names are matched exactly. A marked method of any other shape is a
/// programming error that <see cref="Uncallable"/> finds at start-up.
/// </summary>
internal static class HostMethodTable
{
    private const BindingFlags Callable = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo>> Tables = new();

    /// <summary>The command <paramref name="name"/> of <paramref name="type"/>, or null when it has none of that name.</summary>
    public static MethodInfo? Find(Type type, string name) =>
        Tables.GetOrAdd(type, Build).GetValueOrDefault(name);

    /// <summary>"Type.Method" of every method of the assembly marked as a host command that the host cannot call.</summary>
    public static List<string> Uncallable(Assembly assembly)
    {
        var faults = new List<string>();
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(Declared))
                if (m.GetCustomAttribute<HostMethodAttribute>() != null && !CanBeCalled(m))
                    faults.Add($"{type.FullName}.{m.Name}");
        return faults;
    }

    private static Dictionary<string, MethodInfo> Build(Type type)
    {
        var table = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(Callable))
            if (m.GetCustomAttribute<HostMethodAttribute>() != null && CanBeCalled(m)) table[m.Name] = m;
        return table;
    }

    private static bool CanBeCalled(MethodInfo m)
    {
        var ps = m.GetParameters();
        bool takesOneString = ps.Length == 1 && ps[0].ParameterType == typeof(string);
        bool returnsNothingOrTask = m.ReturnType == typeof(void) || typeof(Task).IsAssignableFrom(m.ReturnType);
        return m.IsPublic && !m.IsStatic && takesOneString && returnsNothingOrTask && !m.IsGenericMethodDefinition;
    }
}
