using System.Text.RegularExpressions;

namespace Engine.LipSync;

/// <summary>
/// The package's name searches: regular expressions matched ignoring letter case, so that a preset's
/// "^CC_(base|game)_Body.*$" finds a mesh named "CC_Base_Body". A pattern that does not compile is
/// an <see cref="ArgumentException"/> naming it.
/// </summary>
public static class NamePattern
{
    public static Regex Compile(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        try { return new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1)); }
        catch (ArgumentException e) { throw new ArgumentException($"name pattern '{pattern}' is not a valid regular expression: {e.Message}", nameof(pattern), e); }
    }

    /// <summary>The meshes whose names match any of <paramref name="patterns"/>, in the order given.</summary>
    public static List<Rendering.SkinnedMeshRenderer> FindMeshes(IEnumerable<Rendering.SkinnedMeshRenderer> meshes, IReadOnlyList<string> patterns)
    {
        var compiled = patterns.Select(Compile).ToArray();
        return meshes.Where(m => compiled.Any(p => p.IsMatch(m.Name))).ToList();
    }

    /// <summary>The first transform under <paramref name="root"/> (itself included, depth first) whose name matches.</summary>
    public static Transform? FindBone(Transform root, Regex pattern)
    {
        if (pattern.IsMatch(root.Name)) return root;
        foreach (var child in root.Children)
            if (FindBone(child, pattern) is { } found) return found;
        return null;
    }
}
