using Engine.Content.Gltf;

namespace Engine.Content;

/// <summary>
/// Turns a template record and its imported glTF model into an object template whose instances carry
/// the listed components. Every kind is looked up and prepared here, at load time, so an unknown kind
/// or bad settings fail the load and never a later instantiation.
/// </summary>
public static class TemplateLoader
{
    /// <summary>Metadata key under which the template keeps its glTF model.</summary>
    public const string ModelMetadataKey = "template.model";

    public static ObjectTemplate Build(string name, TemplateRecord record, GltfModel model, Func<string, string> resolveFile,
        ComponentKindRegistry? registry = null)
    {
        registry ??= ComponentKindRegistry.Shared;
        var prepared = new List<(string Path, string Kind, ComponentApplier Apply)>(record.Components.Count);
        foreach (var c in record.Components)
        {
            if (!registry.TryGet(c.Kind, out var kind))
                throw new ContentException($"Template '{name}' names the unknown component kind '{c.Kind}'" +
                    $" (known kinds: {string.Join(", ", registry.GetNames())})");
            var ctx = new ComponentLoadContext(name, c.Kind, c.Path, c.Settings, model, resolveFile);
            ComponentApplier apply;
            try { apply = kind(ctx); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw ctx.Error(e.Message); }
            prepared.Add((c.Path, c.Kind, apply));
        }

        var template = model.Template.Then(name, root =>
        {
            foreach (var (path, kind, apply) in prepared)
            {
                var target = Find(root, path) ?? throw new ContentException(
                    $"Template '{name}', component '{kind}': no node '{path}' in the model");
                apply(target, root);
            }
        });
        template.Metadata[ModelMetadataKey] = model;
        return template;
    }

    /// <summary>The object at a slash-separated path of names below <paramref name="root"/>; the root for an empty path.</summary>
    public static GameObject? Find(GameObject root, string path)
    {
        if (path.Length == 0) return root;
        var t = root.Transform;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t.GameObject;
    }
}
