/*
 * Plays the part of a renderer that gathers what it needs from the scene, and checks the content,
 * order and memory cost of doing so. Scene3D builds a small fixed scene, and WalkOnce goes through
 * its renderers, cameras, lights, probes and canvases and returns a count of what it met. One test
 * repeats that walk and demands zero allocated bytes; the other changes the scene step by step and
 * reads the lists again after each change. Both need a live TestRuntime before the scene is built.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// The walk a renderer makes every frame (renderers, cameras in draw order, lights, probes,
/// canvases with their images): what it finds, that its cached lists follow changes, and that a
/// frame of it allocates nothing.
/// </summary>
public class SceneWalkTests
{
    /// <summary>
    /// Mirror draws into a texture and Main to the screen, Body is a child of Box, and Back sorts
    /// below Overlay although it is created later. The tests' expected orders rest on these
    /// choices.
    /// </summary>
    private sealed class Scene3D
    {
        public readonly Camera Main, Mirror;
        public readonly Light Sun;
        public readonly MeshRenderer Box;
        public readonly SkinnedMeshRenderer Body;
        public readonly Canvas Overlay, Back;

        public Scene3D()
        {
            Main = new GameObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
            Mirror = new GameObject("Mirror").AddComponent<Camera>();
            Mirror.TargetTexture = new RenderTexture(16, 16);
            Sun = new GameObject("Sun").AddComponent<Light>();
            Sun.Type = LightType.Directional;
            new GameObject("Probe").AddComponent<ReflectionProbe>();
            var box = new GameObject("Box");
            box.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
            Box = box.AddComponent<MeshRenderer>();
            var body = new GameObject("Body");
            body.Transform.SetParent(box.Transform, false);
            Body = body.AddComponent<SkinnedMeshRenderer>();
            Overlay = NewCanvas("Overlay", 2);
            Back = NewCanvas("Back", 1);
        }

        private static Canvas NewCanvas(string name, int order)
        {
            var go = new GameObject(name);
            go.AddComponent<RectTransform>();
            var canvas = go.AddComponent<Canvas>();
            canvas.SortingOrder = order;
            var image = new GameObject(name + " image");
            image.Transform.SetParent(go.Transform, false);
            image.AddComponent<RectTransform>();
            image.AddComponent<RawImage>();
            return canvas;
        }
    }

    /// <summary>
    /// The lists belong to the test object and are refilled on each walk; new ones per call would
    /// themselves break the zero-allocation check.
    /// </summary>
    private readonly List<Renderer> _renderers = new();
    private readonly List<Canvas> _overlays = new();
    private readonly List<(RawImage, RectTransform)> _images = new();

    /// <summary>What the desktop renderer reads in one draw, less the drawing itself.</summary>
    private int WalkOnce(EngineRuntime rt)
    {
        int seen = 0;
        SceneWalk.CollectRenderers(rt, _renderers);
        seen += _renderers.Count;
        var canvases = Canvas.All();
        // Indexing needs no enumerator object, which matters because this method runs inside the
        // measured stretch.
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateLayout();
        var cameras = Camera.InDrawOrder();
        var lights = Light.All();
        var probes = ReflectionProbe.All();
        for (int c = 0; c < cameras.Count; c++)
        {
            // Lights and probes count once per camera, so two cameras with one light and one probe
            // add 4. The sum only has to be the same on each walk of an unchanged scene.
            seen += lights.Count + probes.Count;
            for (int i = 0; i < canvases.Count; i++) if (canvases[i].DrawingCamera == cameras[c]) seen++;
        }
        SceneWalk.CollectOverlayCanvases(_overlays);
        foreach (var canvas in _overlays)
        {
            SceneWalk.CollectImages(canvas, _images);
            seen += _images.Count;
        }
        if (Camera.Main != null) seen++;
        return seen;
    }

    [Fact]
    public void A_frame_of_the_scene_walk_allocates_nothing()
    {
        using var t = new TestRuntime();
        _ = new Scene3D();
        t.Step(2);
        int expected = WalkOnce(t.Rt); // warm-up: the lists have grown to the scene's size
        // Counts only what this thread allocates, so parallel tests do not disturb it. Nothing
        // between the two readings may allocate, including t.Step(), and for that reason the
        // assertions wait until after the second one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        for (int i = 0; i < 300; i++) { t.Step(); seen += WalkOnce(t.Rt); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a walk that allocates nothing because it finds less than the warm-up did.
        Assert.Equal(300 * expected, seen);
    }

    [Fact]
    public void The_walk_finds_what_is_drawn_in_order_and_follows_changes()
    {
        using var t = new TestRuntime();
        var s = new Scene3D();
        t.Step();

        SceneWalk.CollectRenderers(t.Rt, _renderers);
        Assert.Equal(new Renderer[] { s.Box, s.Body }, _renderers);
        Assert.Equal(new[] { s.Mirror, s.Main }, Camera.InDrawOrder());
        SceneWalk.CollectOverlayCanvases(_overlays);
        Assert.Equal(new[] { s.Back, s.Overlay }, _overlays);

        // the cached lists are rebuilt when what they depend on changes
        var drawOrder = Camera.InDrawOrder();
        s.Mirror.TargetTexture = null;
        s.Mirror.Depth = -1;
        // With its texture gone, Mirror has lost its precedence, and only the depth of -1 keeps it
        // ahead of Main; a depth of 3 then moves it behind.
        Assert.Equal(new[] { s.Mirror, s.Main }, Camera.InDrawOrder());
        s.Mirror.Depth = 3;
        Assert.Equal(new[] { s.Main, s.Mirror }, Camera.InDrawOrder());
        Assert.Equal(new[] { s.Mirror, s.Main }, drawOrder);   // a list already read is left as it was
        s.Sun.GameObject.SetActive(false);
        Assert.Empty(Light.All());
        s.Box.GameObject.SetActive(false);
        SceneWalk.CollectRenderers(t.Rt, _renderers);
        // Switching off Box also removes Body, which is its child and inactive along with it.
        Assert.Empty(_renderers);
        s.Back.SortingOrder = 5;
        SceneWalk.CollectOverlayCanvases(_overlays);
        // Back moves from order 1 to 5 and so passes Overlay, which stays at 2.
        Assert.Equal(new[] { s.Overlay, s.Back }, _overlays);
        EngineObject.Destroy(s.Main.GameObject);
        // The step gives the destruction a frame to take effect before the camera list is read
        // again.
        t.Step();
        Assert.Equal(new[] { s.Mirror }, Camera.InDrawOrder());
    }
}
