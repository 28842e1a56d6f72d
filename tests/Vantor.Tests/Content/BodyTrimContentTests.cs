using System.Numerics;
using Corvelan.Common.BodyTrim;
using Engine;
using Engine.Rendering;
using Xunit.Abstractions;

namespace Corvelan.Tests.Content;

/// <summary>
/// The sample avatar with body trimming (persona 08's sweater), loaded as the lesson loads it: its
/// template prepares the neck data as the avatar is built and draws the sweater with the trimming shader.
/// </summary>
public sealed class BodyTrimContentTests : IClassFixture<ContentHostFixture>
{
    private const string Key = "Avatar_Persona08";
    private readonly ContentHostFixture _host;
    private readonly ITestOutputHelper _output;

    public BodyTrimContentTests(ContentHostFixture host, ITestOutputHelper output)
    {
        _host = host;
        _output = output;
        _host.ClearFaults();
    }

    /// <summary>The package's avatar template, loaded from the staging catalog.</summary>
    private static ObjectTemplate Load(AvatarLoadRig rig)
    {
        rig.SetEnv("stg");
        rig.SetAvatar(Key);
        var model = rig.StartLoad();
        Assert.True(rig.WaitLoaded());
        return model.CharacterData!.Prefab!;
    }

    [Fact]
    public void The_sweaters_neck_data_is_each_vertex_offset_from_the_neck_as_it_is_drawn()
    {
        using var rig = new AvatarLoadRig(_host.BaseUrl);
        var avatar = GameObject.Instantiate(Load(rig));

        var sweater = avatar.Transform.FindDeep("Clothes_Top")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        var mesh = sweater.SharedMesh!;
        Assert.Equal("Clothes_Top" + BodyTrimMeshModifier.MeshSuffix, mesh.Name);
        Assert.NotNull(sweater.GameObject.GetComponent<BodyTrimMeshModifier>());

        // The rest pose as the renderer draws it: the skinned vertices, against the neck bone where it stands.
        var neck = avatar.Transform.FindDeep("CC_Base_NeckTwist01")!.Position;
        sweater.UpdateDeformation();
        var drawn = sweater.DeformedVertices.ToArray();
        var data = new List<Vector4>();
        mesh.GetUVs(BodyTrimShader.NeckUvChannel, data);
        Assert.Equal(drawn.Length, data.Count);
        float worst = 0, lowest = float.MaxValue, farthest = 0, widest = 0;
        for (int i = 0; i < drawn.Length; i++)
        {
            var d = sweater.Transform.TransformPoint(drawn[i]) - neck;
            worst = MathF.Max(worst, Vector4.Distance(new Vector4(d.Length(), d.Y, d.X, 0), data[i]));
            lowest = MathF.Min(lowest, d.Y);
            farthest = MathF.Max(farthest, d.Length());
            widest = MathF.Max(widest, MathF.Abs(d.X));
        }
        _output.WriteLine($"{drawn.Length} vertices, worst difference {worst:F6} m; lowest {lowest:F3}, farthest {farthest:F3}, widest {widest:F3}");
        Assert.True(worst < 1e-3f, $"neck data is up to {worst} m off the drawn sweater");
        // the sweater stands where the other meshes stand: from the neck down to below the waist
        Assert.InRange(lowest, -0.55f, -0.4f);
    }

    [Fact]
    public void The_sweater_is_drawn_with_the_trimming_shader_and_the_templates_limits()
    {
        using var rig = new AvatarLoadRig(_host.BaseUrl);
        var template = Load(rig);
        var first = GameObject.Instantiate(template);
        var second = GameObject.Instantiate(template);

        Material[] Sweater(GameObject avatar) =>
            avatar.Transform.FindDeep("Clothes_Top")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterials.Select(m => m!).ToArray();
        var materials = Sweater(first);
        Assert.NotEmpty(materials);
        foreach (var m in materials)
        {
            Assert.Equal(BodyTrimShader.Name, m.Shader.Name);
            Assert.Equal(ContentBuilder.BodyTrimLimits.Sweater.Values,
                new[] { m.GetFloat(BodyTrimShader.MaxDistBody), m.GetFloat(BodyTrimShader.MaxDistArms), m.GetFloat(BodyTrimShader.MaxXLeftArm), m.GetFloat(BodyTrimShader.MinXRightArm) });
        }
        Assert.Equal(materials, Sweater(second));
        // the other meshes keep their shaders
        var hair = first.Transform.FindDeep("Hair")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterials[0]!;
        Assert.NotEqual(BodyTrimShader.Name, hair.Shader.Name);
    }
}
