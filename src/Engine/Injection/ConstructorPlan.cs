using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Injection;

/// <summary>
/// How the container constructs one type: the public constructor with the most parameters and
/// what each parameter asks for. Worked out by reflection once per type and kept for the run, so
/// later constructions (every context start, every instantiated object) skip the analysis.
/// </summary>
internal sealed class ConstructorPlan
{
    internal readonly record struct Parameter(Type Type, object? Id, bool Optional, bool HasDefault, object? Default);

    private static readonly ConcurrentDictionary<Type, ConstructorPlan?> Cache = new();

    public ConstructorInfo Constructor { get; }
    public Parameter[] Parameters { get; }

    private ConstructorPlan(ConstructorInfo constructor)
    {
        Constructor = constructor;
        Parameters = constructor.GetParameters().Select(p =>
        {
            var attr = p.GetCustomAttribute<InjectAttribute>();
            return new Parameter(p.ParameterType, attr?.Id, attr?.Optional == true, p.HasDefaultValue, p.HasDefaultValue ? p.DefaultValue : null);
        }).ToArray();
    }

    /// <summary>The plan for <paramref name="type"/>; null when it has no public constructor.</summary>
    public static ConstructorPlan? For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var ctor = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
        return ctor == null ? null : new ConstructorPlan(ctor);
    });

    /// <summary>Types analysed so far (for tests of the cache).</summary>
    internal static bool IsCached(Type type) => Cache.ContainsKey(type);
}
