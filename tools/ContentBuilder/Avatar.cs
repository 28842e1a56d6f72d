using System.Numerics;

namespace ContentBuilder;

/// <summary>A built avatar: skeleton, meshes with their blend shapes, materials and animation clips.</summary>
public sealed class Avatar
{
    public required AvatarStyle Style { get; init; }
    public required Skeleton Skeleton { get; init; }
    public required FaceFrame Face { get; init; }
    public required List<MeshPart> Meshes { get; init; }
    public required Dictionary<string, (Vector3 Color, float Roughness)> Materials { get; init; }
    public List<Clip> Clips { get; } = new();
}
