using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.LipSync;
using Engine.LipSync.Presets;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// A small CC4-style avatar for the lip-sync measures: the jaw under the head and a body mesh with
/// every shape the rig preset names, rigged with the preset (seven visemes, eight emotes, silence
/// look-ahead) as the lesson's avatars are.
/// </summary>
public static class LipSyncBenchAvatar
{
    public static Transform Rig(GameObject avatar, AudioSource source)
    {
        var head = Child(avatar.Transform, "CC_Base_Head", new Vector3(0, 1.6f, 0));
        var jaw = Child(head, "CC_Base_JawRoot", new Vector3(0, -0.05f, 0.02f));
        var shapes = VisemePreset.Visemes.SelectMany(v => v.Shapes.Select(s => s.Shape))
            .Concat(OneClickCC4_GameReadyBuild.Emotes.SelectMany(e => e.Shapes.Select(s => s.Shape))).Distinct();
        var mesh = new Mesh { Name = "CC_Base_Body", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        foreach (var s in shapes) mesh.AddBlendShapeFrame(s, 100f, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        var body = new GameObject("CC_Base_Body");
        body.Transform.SetParent(avatar.Transform, false);
        body.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        OneClickCC4_GameReadyBuild.Setup(avatar, null);
        avatar.GetComponent<LipSyncAnalyser>()!.AudioSource = source;
        return jaw;
    }

    private static Transform Child(Transform parent, string name, Vector3 position)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = position;
        return t;
    }
}
