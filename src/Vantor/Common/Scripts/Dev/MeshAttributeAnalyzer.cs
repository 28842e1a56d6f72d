using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Writes a description of one mesh to the engine log: its name and vertex count, which vertex
/// attributes it carries, which texture-coordinate channels hold coordinates, and its blend shapes.
/// The desktop program runs it with <c>--analyze-mesh FILE MESH</c>.
/// </summary>
public sealed class MeshAttributeAnalyzer : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh to describe; set where the analyser is placed.</summary>
    public Mesh? Mesh { get => _mesh; set => _mesh = value; }

    /// <summary>Logs the description of <see cref="Mesh"/>, or an error when it has none; the desktop program's mesh analysis calls it.</summary>
    public void AnalyzeMesh()
    {
        if (_mesh is null || _mesh.IsDestroyed)
        {
            EngineLog.LogError("Mesh is null.");
            return;
        }
        var mesh = _mesh;
        EngineLog.Log("Analyzing Mesh: " + mesh.Name);
        EngineLog.Log(Format("Vertex Count: {0}", mesh.VertexCount));
        if (mesh.Vertices.Length > 0) EngineLog.Log("Has Vertices");
        if (mesh.Normals.Length > 0) EngineLog.Log("Has Normals");
        if (mesh.Tangents.Length > 0) EngineLog.Log("Has Tangents");
        if (mesh.Colors.Length > 0) EngineLog.Log("Has Colors");
        if (mesh.Colors32.Length > 0) EngineLog.Log("Has Colors32");
        for (int channel = 0; channel < 8; channel++)
        {
            var uvs = new List<Vector4>();
            mesh.GetUVs(channel, uvs);
            if (uvs.Count > 0) EngineLog.Log(Format("Has UV{0}", channel));
        }
        if (mesh.BoneWeights.Length > 0) EngineLog.Log("Has BoneWeights");
        if (mesh.BlendShapeCount > 0)
        {
            EngineLog.Log(Format("Has {0} BlendShapes", mesh.BlendShapeCount));
            for (int i = 0; i < mesh.BlendShapeCount; i++)
                EngineLog.Log(Format(" - BlendShape {0}: {1}", i, mesh.GetBlendShapeName(i)));
        }
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
