using System.Numerics;
using Engine.Audio;
using Engine.LipSync;
using Engine.LipSync.Presets;
using Engine.Rendering;
using Engine.Tests.Audio;

namespace Engine.Tests.LipSync;

/// <summary>
/// A small CC4-style avatar on a stepped runtime with the manual audio device: a jaw and two eyes under
/// the head, a body and a tongue mesh with every shape the rig preset names (plus the blink shapes), and
/// a mesh the preset's searches must not find. The voice source plays a silent streamed clip; the
/// analyser's reader fills each block with a sine of <see cref="Amplitude"/>, and the look-ahead part
/// with <see cref="AheadAmplitude"/>.
/// </summary>
public sealed class FaceRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public AudioRig Audio { get; } = new(block: 256);
    public GameObject Avatar { get; }
    public Transform Head { get; }
    public Transform Jaw { get; }
    public Transform LeftEye { get; }
    public Transform RightEye { get; }
    public SkinnedMeshRenderer Body { get; }
    public SkinnedMeshRenderer Tongue { get; }
    public SkinnedMeshRenderer Other { get; }
    public AudioSource Voice { get; }
    public Quaternion JawRest { get; }

    public float Amplitude { get; set; }
    public float? AheadAmplitude { get; set; }
    private int _phase;

    public static readonly string[] AllShapes = VisemePreset.Visemes.SelectMany(v => v.Shapes.Select(s => s.Shape))
        .Concat(OneClickCC4_GameReadyBuild.Emotes.SelectMany(e => e.Shapes.Select(s => s.Shape)))
        .Append(EyeController.BlinkLeftShape).Append(EyeController.BlinkRightShape).Distinct().ToArray();

    public FaceRig()
    {
        Avatar = BuildAvatar("Avatar");
        Head = Avatar.Transform.FindDeep("CC_Base_Head")!;
        Jaw = Avatar.Transform.FindDeep("CC_Base_JawRoot")!;
        JawRest = Jaw.LocalRotation;
        LeftEye = Avatar.Transform.FindDeep("CC_Base_L_Eye")!;
        RightEye = Avatar.Transform.FindDeep("CC_Base_R_Eye")!;
        Body = Avatar.Transform.FindDeep("CC_Base_Body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Tongue = Avatar.Transform.FindDeep("CC_Base_Tongue")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Other = Avatar.Transform.FindDeep("Hair_Mesh")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Voice = Avatar.AddComponent<AudioSource>();
        Voice.Clip = AudioClip.Create("voice", 24000 * 4, 1, 24000, stream: true, d => d.Clear());
        Voice.Loop = true;
    }

    /// <summary>Rigs the avatar with the preset and gives the analyser the scripted reader.</summary>
    public LipSyncAnalyser Rig()
    {
        OneClickCC4_GameReadyBuild.Setup(Avatar, null);
        var a = Avatar.GetComponent<LipSyncAnalyser>()!;
        a.SampleReader = Read;
        return a;
    }

    public void Play()
    {
        Voice.Play();
        Audio.T.Step(1, Dt);
    }

    public void Step(int frames = 1, float dt = Dt) => Audio.T.Step(frames, dt);

    public float Shape(SkinnedMeshRenderer mesh, string name) => mesh.GetBlendShapeWeight(mesh.GetBlendShapeIndex(name));

    /// <summary>The jaw's turn from rest, degrees.</summary>
    public float JawAngle() => Angle(JawRest, Jaw.LocalRotation);

    public static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    public bool Read(float[] data, int playhead)
    {
        int block = Avatar.GetComponent<LipSyncAnalyser>()?.Settings.BlockSize ?? data.Length;
        for (int i = 0; i < data.Length; i++)
        {
            float amp = i < block ? Amplitude : AheadAmplitude ?? Amplitude;
            data[i] = amp * MathF.Sin(2 * MathF.PI * 180f * (_phase + i) / 24000f);
        }
        _phase += 400;
        return true;
    }

    /// <summary>A fresh avatar of the same build (bones and meshes), with no package components.</summary>
    public static GameObject BuildAvatar(string name)
    {
        var avatar = new GameObject(name);
        var boneRoot = Child(avatar.Transform, "CC_Base_BoneRoot", new Vector3(0, 1, 0));
        var head = Child(boneRoot, "CC_Base_Head", new Vector3(0, 0.6f, 0));
        Child(head, "CC_Base_JawRoot", new Vector3(0, -0.05f, 0.02f));
        Child(head, "CC_Base_L_Eye", new Vector3(0.03f, 0.05f, -0.08f));
        Child(head, "CC_Base_R_Eye", new Vector3(-0.03f, 0.05f, -0.08f));
        MeshObject(avatar, "CC_Base_Body", AllShapes);
        MeshObject(avatar, "CC_Base_Tongue", AllShapes.Where(s => s.Contains("Tongue")).ToArray());
        MeshObject(avatar, "Hair_Mesh", ["V_Wide", "Eye_Blink_L"]);
        return avatar;
    }

    private static Transform Child(Transform parent, string name, Vector3 position)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = position;
        return t;
    }

    private static SkinnedMeshRenderer MeshObject(GameObject avatar, string name, string[] shapes)
    {
        var mesh = new Mesh { Name = name, Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        foreach (var s in shapes) mesh.AddBlendShapeFrame(s, 100f, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        var go = new GameObject(name);
        go.Transform.SetParent(avatar.Transform, false);
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        return r;
    }

    public void Dispose() => Audio.Dispose();
}
