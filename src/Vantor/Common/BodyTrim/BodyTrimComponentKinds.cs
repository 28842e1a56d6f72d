using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Corvelan.Common.BodyTrim;

/// <summary>
/// The avatar-template component kinds of body trimming. Both go on the node of the trimmed mesh; the
/// neck is named by its slash-separated path below the template root.
/// <code>
/// { "Kind": "BodyTrimMeshModifier", "Path": "Avatar_Persona08/Clothes_Top", "Settings": { "Neck": "Avatar_Persona08/CC_Base_BoneRoot/.../CC_Base_NeckTwist01" } }
/// { "Kind": "BodyTrimSetter", "Path": "Avatar_Persona08/Clothes_Top", "Settings": { "MaxDistBody": 0.64, "MaxDistArms": 0.64, "MaxXLeftArm": 0.34, "MinXRightArm": -0.34 } }
/// </code>
/// The modifier prepares the node's mesh as each instance is built, while the instance still stands at
/// the origin in its rest pose (so the neck's and the vertices' world positions are their rest
/// positions). The setter puts the body-trimming shader on the node's
/// materials (copies, made once per template and shared by its instances) and writes its four values
/// into them.
/// </summary>
public static class BodyTrimComponentKinds
{
    public const string MeshModifier = "BodyTrimMeshModifier";
    public const string Setter = "BodyTrimSetter";
    public const string NeckSetting = "Neck";
    /// <summary>The setter's settings, one per shader value, in the order it writes them.</summary>
    public static readonly string[] SetterSettings = { "MaxDistBody", "MaxDistArms", "MaxXLeftArm", "MinXRightArm" };

    /// <summary>Makes both kinds known to <paramref name="registry"/> (once is enough; later calls change nothing).</summary>
    public static void Register(ComponentKindRegistry registry)
    {
        registry.TryRegister(MeshModifier, ctx =>
        {
            string neck = ctx.ReadSettings().Required(NeckSetting).NonEmptyText();
            return (target, root) =>
            {
                var renderer = target.GetComponent<SkinnedMeshRenderer>() ?? throw ctx.Error("the node has no skinned mesh");
                var mesh = renderer.SharedMesh ?? throw ctx.Error("the node's renderer has no mesh");
                var neckNode = TemplateLoader.Find(root, neck) ?? throw ctx.Error($"no node '{neck}' in the model");
                var modifier = target.AddComponent<BodyTrimMeshModifier>();
                modifier.Configure(renderer, mesh, neckNode.Transform);
                modifier.Modify();
            };
        });
        registry.TryRegister(Setter, ctx =>
        {
            var settings = ctx.ReadSettings();
            var values = SetterSettings.Select(name => settings.Required(name).Number()).ToArray();
            // The template's materials are shared by its instances, and so are their trimming copies.
            var trimmed = new Dictionary<Material, Material>();
            var shader = Shader.Find(BodyTrimShader.Name)!;
            return (target, _) =>
            {
                var renderer = target.GetComponent<Renderer>() ?? throw ctx.Error("the node has no renderer");
                var materials = renderer.SharedMaterials;
                var setter = target.AddComponent<BodyTrimSetter>();
                setter._maxDistBody = values[0];
                setter._maxDistArms = values[1];
                setter._maxXLeftArm = values[2];
                setter._minXRightArm = values[3];
                for (int i = 0; i < materials.Length; i++)
                {
                    if (materials[i] is not { } source) continue;
                    if (!trimmed.TryGetValue(source, out var copy) || copy.IsDestroyed)
                        trimmed[source] = copy = new Material(source) { Shader = shader };
                    materials[i] = copy;
                    setter._materials.Add(copy);
                }
                renderer.SharedMaterials = materials;
                setter.OnValidate();
            };
        });
    }
}
