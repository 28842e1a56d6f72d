using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The read-only walk of the scene graph that a renderer makes every frame: what it draws, found
/// the same way for every backend. Each call clears the caller's list and fills it, objects before
/// their children, and allocates nothing once the list has grown to the scene's size.
/// </summary>
public static class SceneWalk
{
    /// <summary>
    /// The enabled mesh and skinned-mesh renderers on active objects of every loaded scene and of
    /// the persistent scene (particle, trail and line renderers hold data only and are left out).
    /// </summary>
    public static void CollectRenderers(EngineRuntime rt, List<Renderer> into)
    {
        into.Clear();
        var scenes = rt.Scenes;
        for (int s = 0, n = scenes.WalkCount; s < n; s++)
        {
            var roots = scenes.WalkAt(s).RootObjects;
            for (int i = 0; i < roots.Count; i++) CollectRenderers(roots[i], into);
        }
    }

    private static void CollectRenderers(GameObject go, List<Renderer> into)
    {
        if (!go.ActiveInHierarchy) return;
        // indexed loops: a foreach over the read-only lists would allocate for every object, every frame
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer or SkinnedMeshRenderer && components[i] is Renderer { IsDestroyed: false, Enabled: true } r) into.Add(r);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectRenderers(children[i].GameObject, into);
    }

    /// <summary>The enabled images on active objects under a canvas (the canvas object included), with their rectangles.</summary>
    public static void CollectImages(Canvas canvas, List<(RawImage Image, RectTransform Rect)> into)
    {
        into.Clear();
        CollectImages(canvas.Transform, into);
    }

    private static void CollectImages(Transform t, List<(RawImage Image, RectTransform Rect)> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<RawImage>() is { IsActiveAndEnabled: true } img && go.GetComponent<RectTransform>() is { } rect)
            into.Add((img, rect));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectImages(children[i], into);
    }

    /// <summary>
    /// The canvases drawn over the whole window (overlay canvases, and camera canvases without a
    /// camera), in sorting order; canvases of equal order keep the order in which they were enabled.
    /// </summary>
    public static void CollectOverlayCanvases(List<Canvas> into)
    {
        into.Clear();
        var all = Canvas.All();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.DrawingCamera != null || c.RenderMode == RenderMode.WorldSpace) continue;
            // insertion keeps the sort stable; there are a handful of canvases
            int at = into.Count;
            while (at > 0 && into[at - 1].SortingOrder > c.SortingOrder) at--;
            into.Insert(at, c);
        }
    }
}
