using Engine;
using Engine.Content.Gltf;

namespace Vantor.Desktop;

/// <summary>The --analyze-mesh run: imports a glTF file and has the mesh analyser describe one of its meshes in the log.</summary>
internal static class MeshAnalysis
{
    /// <summary>0 after the description; 1 (with an error line naming the file and the meshes it has) when the file or the mesh cannot be had.</summary>
    public static int Run(string file, string meshName, string logLevel)
    {
        using var rt = EngineRuntime.Create(new EngineOptions
        {
            ConsoleLevel = logLevel switch { "warning" => LogType.Warning, "error" => LogType.Error, _ => LogType.Log },
        });
        GltfModel model;
        try { model = GltfImporter.LoadFile(file); }
        catch (GltfImportException e)
        {
            EngineLog.LogError("--analyze-mesh: " + e.Message + " (" + file + ")");
            return 1;
        }
        var mesh = model.Meshes.FirstOrDefault(m => m.Name == meshName);
        if (mesh == null)
        {
            EngineLog.LogError("--analyze-mesh: " + file + " has no mesh named '" + meshName + "'; its meshes: " + string.Join(", ", model.Meshes.Select(m => m.Name)));
            return 1;
        }
        rt.Scenes.CreateScene("MeshAnalysis");
        var analyzer = new GameObject("MeshAttributeAnalyzer").AddComponent<MeshAttributeAnalyzer>();
        analyzer.Mesh = mesh;
        analyzer.AnalyzeMesh();
        return 0;
    }
}
