using System.Text.Json.Nodes;
using Corvelan.Common.BodyTrim;
using Engine;
using Engine.Content.Gltf;

namespace ContentBuilder;

/// <summary>The four values of the body-trimming shader: distances from the neck and sideways limits, in metres.</summary>
public sealed record BodyTrimLimits(float MaxDistBody, float MaxDistArms, float MaxXLeftArm, float MinXRightArm)
{
    /// <summary>Limits just outside the sweater's rest shape: the whole sweater is drawn, and the shader tests every fragment of it.</summary>
    public static BodyTrimLimits Sweater { get; } = new(0.64f, 0.64f, 0.34f, -0.34f);

    public float[] Values => new[] { MaxDistBody, MaxDistArms, MaxXLeftArm, MinXRightArm };
}

/// <summary>
/// Body trimming on an avatar template: the sweater's node carries the mesh modifier, which writes each
/// vertex's neck data into a copy of the mesh as the avatar is built, and the setter, which draws the
/// sweater with the body-trimming shader and its limits.
/// </summary>
public static class BodyTrimTemplate
{
    /// <summary>The trimmed mesh.</summary>
    public const string Mesh = AvatarBuilder.Top;
    /// <summary>The bone the distances are measured from.</summary>
    public const string Neck = BoneNames.NeckTwist01;

    /// <summary>The entries of one avatar (none without body trimming); paths name nodes below the template's root.</summary>
    public static JsonNode[] All(byte[] glb, AvatarStyle style)
    {
        if (style.BodyTrim is not { } limits) return Array.Empty<JsonNode>();
        var model = GltfImporter.Load(glb, style.Key).Template.Instantiate();
        try
        {
            string mesh = PathOf(model, Mesh), neck = PathOf(model, Neck);
            var values = new JsonObject();
            for (int i = 0; i < BodyTrimComponentKinds.SetterSettings.Length; i++) values[BodyTrimComponentKinds.SetterSettings[i]] = limits.Values[i];
            return new JsonNode[]
            {
                new JsonObject
                {
                    ["Kind"] = BodyTrimComponentKinds.MeshModifier,
                    ["Path"] = mesh,
                    ["Settings"] = new JsonObject { [BodyTrimComponentKinds.NeckSetting] = neck },
                },
                new JsonObject { ["Kind"] = BodyTrimComponentKinds.Setter, ["Path"] = mesh, ["Settings"] = values },
            };
        }
        finally
        {
            EngineObject.Destroy(model);
        }
    }

    /// <summary>The slash-separated path of a node below the model's root.</summary>
    internal static string PathOf(GameObject model, string node)
    {
        var t = model.Transform.FindDeep(node) ?? throw new InvalidOperationException($"the model has no node {node}");
        var parts = new List<string>();
        for (var p = t; p != null && p != model.Transform; p = p.Parent) parts.Insert(0, p.GameObject.Name);
        return string.Join("/", parts);
    }
}
