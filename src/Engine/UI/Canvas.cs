using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a UI: its rectangles are laid out every frame (late update) over the screen, or
/// over its world camera's target in screen-space-camera mode, where the UI is drawn by that camera
/// on a plane <see cref="PlaneDistance"/> in front of it (so nearer objects cover it).
/// </summary>
public sealed class Canvas : Component
{
    private static readonly LiveSet<Canvas> Live = new();

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    /// <summary>Order among overlay canvases; higher is drawn later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Enabled canvases on active objects, in the order they were enabled (a cached list: reading allocates nothing).</summary>
    public static IReadOnlyList<Canvas> All() => Live.Active();

    /// <summary>Fills <paramref name="into"/> with the active canvases, in the order they were enabled, without allocating.</summary>
    public static void GetAll(List<Canvas> into) => Live.CopyActiveTo(into);

    /// <summary>True when the canvas is drawn over the whole window (overlay, or camera mode without a camera); only these take pointer input.</summary>
    public bool IsDrawnAsOverlay() => DrawingCamera == null && RenderMode != RenderMode.WorldSpace;

    /// <summary>The camera that draws this canvas; null for overlay canvases (and camera mode without a camera).</summary>
    public Camera? DrawingCamera => RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsDestroyed: false } c ? c : null;

    /// <summary>The canvas rectangle in pixels: the camera's target in camera mode, else the screen.</summary>
    public RectangleF PixelRect
    {
        get
        {
            if (DrawingCamera is { } cam) return new RectangleF(0, 0, cam.PixelWidth, cam.PixelHeight);
            var s = EngineRuntime.Current?.Screen;
            return new RectangleF(0, 0, s?.Width ?? 0, s?.Height ?? 0);
        }
    }

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);
    protected override void OnDestroy() => Live.Remove(this);
    protected override void LateUpdate() => UpdateLayout();

    /// <summary>Lays out every rectangle under the canvas now, parents before children.</summary>
    public void UpdateLayout()
    {
        var root = PixelRect;
        if (GameObject.GetComponent<RectTransform>() is { } own) own.Rect = root;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], root);
    }

    private static void LayoutTree(Transform t, RectangleF parent)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var rect = parent;
        if (go.GetComponent<RectTransform>() is { } rt)
        {
            if (go.GetComponent<AspectRatioFitter>() is { IsActiveAndEnabled: true } fitter) fitter.Apply(rt, parent);
            rt.Layout(parent);
            rect = rt.Rect;
        }
        var children = t.Children;   // indexed: a foreach over the read-only list would allocate each call
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], rect);
    }

    /// <summary>Lays out every canvas now.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var c in All()) c.UpdateLayout();
    }
}
