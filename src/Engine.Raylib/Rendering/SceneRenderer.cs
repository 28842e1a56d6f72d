/*
 * Turns the engine's scene into Raylib draw calls once per frame. Draw collects the renderers,
 * brings skinned meshes, canvas layouts and video frames up to date, and only then runs the
 * cameras, so that they share the same prepared data. Each camera draws its canvases, then opaque
 * chunks, then transparent ones; the overlays follow after the last camera. GPU copies are cached
 * per mesh, per skinned renderer and per texture, stamped with the frame counter on use, and freed
 * at the end of a frame once stale. The lists and light arrays are fields reused between frames,
 * so the methods that fill them must not be nested.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Rendering.Color;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the scene graph each frame: every enabled camera in draw order (render-texture cameras
/// first, then by depth), into its render texture or the window; objects whose layer the camera's
/// culling mask leaves out are skipped. Skinned meshes are deformed on the CPU once a frame and
/// uploaded only when their vertices changed. Screen-space-camera canvases are drawn by their camera
/// on a plane in front of it; overlay canvases are drawn over everything. Call <see cref="Draw"/>
/// between the window's begin and end of drawing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// With a last use in frame 100, a mesh is still kept in frame 400 and freed in frame 401, as
    /// the test is strictly greater.
    /// </summary>
    private const int MeshIdleFrames = 300;

    private LitShader? _shader;
    private Raylib_cs.Material _material;
    private ColorGradeShader? _grade;
    private Raylib_cs.Material _gradeMaterial;
    private readonly GpuTextures _textures = new();
    /// <summary>
    /// Keyed by mesh, so renderers showing the same mesh share one GPU copy.
    /// </summary>
    private readonly Dictionary<Engine.Rendering.Mesh, GpuMesh> _static = new();
    /// <summary>
    /// Keyed by renderer, not by mesh, because two renderers of one mesh can be in different poses
    /// and need their own vertex buffers.
    /// </summary>
    private readonly Dictionary<SkinnedMeshRenderer, GpuMesh> _skinned = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<(RawImage Image, RectTransform Rect)> _images = new();
    private readonly List<Canvas> _overlays = new();
    /// <summary>
    /// Holds keys of both mesh caches while EvictMeshes runs, which is why its element type is
    /// object.
    /// </summary>
    private readonly List<object> _drop = new();
    private readonly List<Canvas> _canvases = new();
    private readonly WidgetDrawer _widgets = new();
    private readonly Vector3[] _dirDir = new Vector3[LitShader.MaxLights], _dirCol = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] _spotPos = new Vector3[LitShader.MaxLights], _spotDir = new Vector3[LitShader.MaxLights],
        _spotCol = new Vector3[LitShader.MaxLights], _spotCone = new Vector3[LitShader.MaxLights];
    private int _frame;
    /// <summary>
    /// Set when shader setup throws and not reset afterwards, so the error is logged once and not
    /// every frame.
    /// </summary>
    private bool _failed;

    /// <summary>Meshes drawn in the last frame (all cameras together).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertex uploads of deformed meshes in the last frame.</summary>
    public int DeformUploads { get; private set; }

    /// <summary>Draws the UI widgets; its font is loaded on first use.</summary>
    public WidgetDrawer Widgets => _widgets;

    /// <summary>GPU render targets currently held.</summary>
    public int RenderTargetCount => _textures.RenderTextureCount;

    /// <summary>Hooks the renderer into a window's draw step.</summary>
    public static SceneRenderer AttachTo(RaylibWindow window)
    {
        // The window receives just the Draw delegate; the returned object is the caller's handle
        // for the counters and for Dispose.
        var r = new SceneRenderer();
        window.SceneRenderer = r.Draw;
        return r;
    }

    public void Draw()
    {
        if (_failed) return;
        if (_shader == null)
        {
            try
            {
                // Setup waits for the first draw because compiling shaders needs a live OpenGL
                // context. Both materials borrow the shaders of their wrapper objects, which stay
                // the owners.
                _shader = new LitShader();
                _material = RL.LoadMaterialDefault();
                _material.Shader = _shader.Shader;
                _grade = new ColorGradeShader();
                _gradeMaterial = RL.LoadMaterialDefault();
                _gradeMaterial.Shader = _grade.Shader;
            }
            catch (Exception e)
            {
                _failed = true;
                EngineLog.LogError("Renderer disabled: " + e.Message);
                return;
            }
        }
        _frame++;
        DrawCalls = 0;
        DeformUploads = 0;
        _textures.BeginFrame(_frame);
        // Without a current runtime the list is emptied, so renderers from an earlier frame are
        // not drawn again.
        if (EngineRuntime.Current is { } rt) SceneWalk.CollectRenderers(rt, _renderers);
        else _renderers.Clear();
        DeformSkinned();
        // Each cached list is read once per draw; indexed loops, as a foreach over a read-only
        // list would allocate its enumerator.
        var canvases = Canvas.All();
        // Layout has to be current before the cameras and the overlay pass read the rectangles of
        // the images.
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateLayout();
        // video frames go into their render textures before any camera draws
        var players = Engine.Video.VideoPlayer.All();
        // CopyFeed opens a texture mode of its own, and Raylib does not nest these, so it has to
        // finish before a camera opens one.
        for (int i = 0; i < players.Count; i++)
            if (players[i].TargetTexture is { IsDestroyed: false, HasArea: true, Feed: { IsDestroyed: false } feed } target)
                _textures.CopyFeed(target, feed);

        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        bool screen = sw > 0 && sh > 0;   // a minimised window has no drawable area
        var lights = Engine.Rendering.Light.All();
        var probes = ReflectionProbe.All();
        var cameras = Camera.InDrawOrder();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // A camera whose target texture is null or destroyed falls through to the window,
            // while one with a live but empty target draws nowhere.
            if (cam.TargetTexture is { IsDestroyed: false } tex)
            {
                if (!tex.HasArea) continue;   // nothing to draw into (made from a minimised window's size)
                var target = _textures.Target(tex);
                RL.BeginTextureMode(target);
                DrawCamera(cam, tex.Width, tex.Height, canvases, lights, probes);
                RL.EndTextureMode();
            }
            else if (screen) DrawCamera(cam, sw, sh, canvases, lights, probes);
        }
        // Overlays come after the cameras to end up on top, and before EndFrame, which may free
        // textures they would sample.
        if (screen) DrawOverlays(sw, sh);
        _textures.EndFrame();
        EvictMeshes();
    }

    // ---- deformation ----

    private void DeformSkinned()
    {
        foreach (var r in _renderers)
        {
            if (r is not SkinnedMeshRenderer smr || smr.SharedMesh is not { } mesh) continue;
            smr.UpdateDeformation();
            // A different mesh or a new mesh version can change indices and vertex counts, which
            // UpdateVertices does not handle, so the GPU mesh is built anew.
            if (_skinned.TryGetValue(smr, out var gpu) && (gpu.Source != mesh || gpu.MeshVersion != mesh.Version))
            {
                gpu.Dispose();
                _skinned.Remove(smr);
                gpu = null;
            }
            if (gpu == null)
            {
                // Build already uploads the current pose, so its version is recorded here and the
                // branch below does not send the same vertices again.
                gpu = GpuMesh.Build(mesh, smr.DeformedVertices, smr.DeformedNormals, dynamic: true);
                gpu.DeformVersion = smr.DeformationVersion;
                _skinned[smr] = gpu;
            }
            else if (gpu.DeformVersion != smr.DeformationVersion)
            {
                gpu.UpdateVertices(smr.DeformedVertices, smr.DeformedNormals);
                gpu.DeformVersion = smr.DeformationVersion;
                DeformUploads++;
            }
            // Stamped for each collected renderer, whether or not a camera's mask lets it be
            // drawn, so a skinned mesh is not evicted while its renderer is still collected.
            gpu.LastUsedFrame = _frame;
        }
    }

    /// <summary>
    /// Finds or builds the shared GPU copy while drawing, so a mesh that no camera draws is not
    /// uploaded. Null means there is nothing to draw: no filter, no mesh, a destroyed mesh or one
    /// without vertices.
    /// </summary>
    private GpuMesh? StaticMesh(MeshRenderer r)
    {
        if (r.GameObject.GetComponent<MeshFilter>()?.SharedMesh is not { IsDestroyed: false } mesh || mesh.VertexCount == 0) return null;
        if (_static.TryGetValue(mesh, out var gpu) && gpu.MeshVersion != mesh.Version)
        {
            gpu.Dispose();
            _static.Remove(mesh);
            gpu = null;
        }
        if (gpu == null)
        {
            gpu = GpuMesh.Build(mesh, mesh.VertexSpan, mesh.NormalSpan, dynamic: false);
            _static[mesh] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    private void EvictMeshes()
    {
        // Keys are gathered first and removed afterwards, so neither dictionary changes while it
        // is being walked. A mesh evicted for idleness is simply built again when it is next
        // needed.
        foreach (var (r, g) in _skinned) if (r.IsDestroyed || _frame - g.LastUsedFrame > MeshIdleFrames) _drop.Add(r);
        foreach (var (m, g) in _static) if (m.IsDestroyed || _frame - g.LastUsedFrame > MeshIdleFrames) _drop.Add(m);
        foreach (var key in _drop)
        {
            if (key is SkinnedMeshRenderer r) { _skinned[r].Dispose(); _skinned.Remove(r); }
            else if (key is Engine.Rendering.Mesh m) { _static[m].Dispose(); _static.Remove(m); }
        }
        _drop.Clear();
    }

    // ---- one camera ----

    private void DrawCamera(Camera cam, int width, int height, IReadOnlyList<Canvas> canvases,
        IReadOnlyList<Engine.Rendering.Light> lights, IReadOnlyList<ReflectionProbe> probes)
    {
        // Skybox clears to the background colour just like SolidColor. A flag with no case here
        // clears nothing, so the camera draws over the existing colour and depth.
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                RL.ClearBackground(ToRaylib(cam.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers clears colour and depth together, so colour writes are masked
                // off to keep the picture of earlier cameras. Queued geometry is flushed first, as
                // it would otherwise be drawn under the changed mask.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // BeginMode3D sets up the matrix stack and depth test; the matrices are then replaced by ours
        RL.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // The cast keeps the aspect ratio from being an integer division: 1920 by 1080 gives 1.78,
        // not 1.
        Rlgl.SetMatrixProjection(GlMath.ToRaylib(GlMath.Projection(cam, (float)width / height)));
        Rlgl.SetMatrixModelView(GlMath.ToRaylib(GlMath.View(cam)));
        // Needed for each camera, since the highlights depend on its position.
        SetLights(cam, lights, probes);

        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.DrawingCamera == cam && LayerMask.Contains(cam.CullingMask, canvas.GameObject.Layer))
                DrawCanvasOnCameraPlane(canvas, cam, width, height);
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);   // cull OpenGL's counter-clockwise faces: the world's front faces are clockwise
        DrawPass(cam, transparent: false);
        // Transparent chunks are still tested against the depth of the opaque ones but write none,
        // so they do not hide each other. Depth writing and the cull face are put back afterwards
        // for the next camera and the UI.
        Rlgl.DisableDepthMask();
        DrawPass(cam, transparent: true);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
    }

    private void SetLights(Camera cam, IReadOnlyList<Engine.Rendering.Light> lights, IReadOnlyList<ReflectionProbe> probes)
    {
        int dirs = 0, spots = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var c = l.Color;
            if (l.UseColorTemperature) c *= ColorTemperature.ToColor(l.ColorTemperature);
            // Negative intensities count as 0, so a light cannot darken the scene.
            var lin = GlMath.Linear(c) * Math.Max(0f, l.Intensity);
            if (l.Type == LightType.Directional)
            {
                // Lights beyond the fourth of a kind are skipped in list order; continue rather
                // than break, because a light of the other kind may still follow.
                if (dirs == LitShader.MaxLights) continue;
                _dirDir[dirs] = Vector3.Normalize(l.Transform.Forward);
                _dirCol[dirs++] = lin;
            }
            else
            {
                if (spots == LitShader.MaxLights) continue;
                _spotPos[spots] = l.Transform.Position;
                _spotDir[spots] = Vector3.Normalize(l.Transform.Forward);
                _spotCol[spots] = lin;
                // The angles are full cone widths, so they are halved: a SpotAngle of 60 gives cos
                // 30° = 0.866, an inner angle of 40 gives cos 20° = 0.940. Where both are equal,
                // the inner cosine is raised 0.001 above the outer, as smoothstep needs two
                // distinct edges. The floor of 0.01 on the range avoids a division by zero in the
                // shader.
                float outer = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;
                float inner = Math.Clamp(l.InnerSpotAngle, 0f, l.SpotAngle) * 0.5f * MathUtil.Deg2Rad;
                // point lights shine every way: a cone wider than any direction
                _spotCone[spots++] = l.Type == LightType.Spot
                    ? new Vector3(MathF.Cos(outer), Math.Max(MathF.Cos(inner), MathF.Cos(outer) + 1e-3f), Math.Max(0.01f, l.Range))
                    : new Vector3(-3f, -2f, Math.Max(0.01f, l.Range));
            }
        }
        float probe = 0f;
        for (int i = 0; i < probes.Count; i++) probe = Math.Max(probe, probes[i].Intensity);
        // Only the strongest probe counts: none gives 0.15, an intensity of 1 gives 0.19, and 2 or
        // more gives 0.23.
        var ambient = new Vector3(0.15f + 0.04f * Math.Clamp(probe, 0f, 2f));
        // The slices carry the light counts and keep out entries left over from an earlier camera.
        _shader!.SetLights(ambient, cam.Transform.Position, _dirDir.AsSpan(0, dirs), _dirCol.AsSpan(0, dirs),
            _spotPos.AsSpan(0, spots), _spotDir.AsSpan(0, spots), _spotCol.AsSpan(0, spots), _spotCone.AsSpan(0, spots));
    }

    private void DrawPass(Camera cam, bool transparent)
    {
        foreach (var r in _renderers)
        {
            if (!LayerMask.Contains(cam.CullingMask, r.GameObject.Layer)) continue;
            // Skinned meshes were prepared by DeformSkinned and are only looked up; static ones
            // are built or refreshed here.
            GpuMesh? gpu = r switch
            {
                SkinnedMeshRenderer s => _skinned.GetValueOrDefault(s),
                MeshRenderer m => StaticMesh(m),
                _ => null,
            };
            if (gpu == null) continue;
            var model = GlMath.ToRaylib(r.Transform.LocalToWorldMatrix);
            var slots = r.MaterialSlots;
            foreach (var chunk in gpu.Chunks)
            {
                // A sub-mesh without a material slot is not drawn, unlike one whose slot is empty,
                // which shows in magenta.
                if (chunk.SubMesh >= slots.Length) continue;
                var mat = slots[chunk.SubMesh].Alive();
                if (mat != null && mat.Shader.Name == Engine.Rendering.Shader.InvisibleName) continue;
                // A null material counts as opaque, so the magenta fault is drawn once, in the
                // first pass.
                bool isTransparent = mat != null && mat.RenderQueue >= 2500;
                if (isTransparent != transparent) continue;
                var (tex, bottomUp) = _textures.Sample(mat?.MainTexture);
                if (mat != null && mat.Shader.Name == Engine.Rendering.Shader.ColorGradeName)
                {
                    _grade!.Set(mat, flipV: !bottomUp);
                    _gradeMaterial.Maps[0].Texture = tex;
                    _gradeMaterial.Maps[0].Color = ToRaylib(mat.Color);
                    RL.DrawMesh(chunk.Mesh, _gradeMaterial, model);
                    DrawCalls++;
                    continue;
                }
                // Both setters run for each chunk because the uniforms still hold the values of
                // the chunk before; passing null to SetTrim stops its trimming from spreading to
                // this one.
                _shader!.SetSurface(unlit: mat?.Shader.Name == Engine.Rendering.Shader.UnlitName, flipV: !bottomUp,
                    gloss: mat?.GetFloat(Engine.Rendering.Material.GlossinessProperty, 0.5f) ?? 0.5f);
                _shader.SetTrim(mat?.Shader.Name == Engine.Rendering.BodyTrimShader.Name ? mat : null);
                _material.Maps[0].Texture = tex;
                // an empty or destroyed slot shows in magenta, as a visible fault
                _material.Maps[0].Color = mat == null ? new Raylib_cs.Color(255, 0, 255, 255) : ToRaylib(mat.Color);
                RL.DrawMesh(chunk.Mesh, _material, model);
                DrawCalls++;
            }
        }
    }

    // ---- UI ----

    /// <summary>Draws a canvas's images as quads on the plane at the canvas's distance in front of the camera.</summary>
    private void DrawCanvasOnCameraPlane(Canvas canvas, Camera cam, int width, int height)
    {
        SceneWalk.CollectImages(canvas, _images);
        if (_images.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        // Keeps the plane 1% inside the clip range, where it would otherwise be cut away: with
        // near 0.1 and far 1000, distances are held between 0.101 and 990.
        float d = Math.Clamp(canvas.PlaneDistance, cam.NearClipPlane * 1.01f, cam.FarClipPlane * 0.99f);
        foreach (var (img, rt) in _images)
        {
            var r = rt.Rect;
            var (tex, bottomUp) = _textures.Sample(img.Texture);
            var uv = img.UvRect;
            var c = ToRaylib(img.Color);
            // Rectangles are in pixels with y pointing up, so dividing by the target size gives
            // viewport coordinates: x = 960 of 1920 becomes 0.5.
            Vector3 P(float x, float y) => cam.ViewportToWorldPoint(new Vector3(x / width, y / height, d));
            // Ordinary textures are stored top row first, so v is mirrored (0.25 becomes 0.75);
            // render targets already run bottom-up.
            float T(float v) => bottomUp ? v : 1f - v;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(P(r.XMin, r.YMin), uv.XMin, T(uv.YMin));
            Vertex(P(r.XMax, r.YMin), uv.XMax, T(uv.YMin));
            Vertex(P(r.XMax, r.YMax), uv.XMax, T(uv.YMax));
            Vertex(P(r.XMin, r.YMax), uv.XMin, T(uv.YMax));
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // Rlgl only queues the quads, so they have to be flushed while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // Rlgl attaches the current texture coordinate to the next vertex, so the coordinate must
        // be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Overlay canvases (and camera canvases without a camera) over the whole window, in sorting order
    /// (canvases of one order in the order they were enabled), each in hierarchy order: images and
    /// widgets as they come; an open dropdown's list last, over everything.
    /// </summary>
    private void DrawOverlays(int width, int height)
    {
        Canvas.GetAll(_canvases);
        // insertion sort: stable, and no allocation
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // The strict comparison keeps canvases of equal order in place: orders 2, 1, 1 become
            // 1, 1, 2 with the two 1s still in their first sequence.
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases)
            if (canvas.IsDrawnAsOverlay()) DrawOverlayTree(canvas.Transform, height);
        _canvases.Clear();
        if (EngineRuntime.Current is { } rt) _widgets.DrawOpenList(rt.Ui.Expanded, rt.Ui.PointerPosition, height);
    }

    private void DrawOverlayTree(Transform t, int height)
    {
        var go = t.GameObject;
        // Returning here leaves out the whole subtree. Otherwise the object's image comes first,
        // then its widget, then its children, so children cover their parent.
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<RawImage>() is { IsActiveAndEnabled: true } img && go.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.Rect;
            var (tex, bottomUp) = _textures.Sample(img.Texture);
            var uv = img.UvRect;
            // A negative source height makes Raylib flip the picture, which turns a bottom-up
            // render target upright. For ordinary textures v is converted to rows from the top:
            // YMax = 0.75 in a texture 256 high starts at row 64.
            var src = bottomUp
                ? new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height)
                : new Rectangle(uv.X * tex.Width, (1f - uv.YMax) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
            // Raylib's window origin is at the top left, the rectangle's at the bottom left: with
            // a height of 720, a rectangle from y = 100 to 300 is drawn from 420 down to 620.
            var dst = new Rectangle(r.X, height - r.YMax, r.Width, r.Height);
            RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, ToRaylib(img.Color));
        }
        _widgets.Draw(go, height);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawOverlayTree(children[i], height);
    }

    /// <summary>
    /// Channels outside 0 to 1 are clamped instead of wrapping in the byte cast: 1.2 scales to 306
    /// and becomes 255.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(EColor c) =>
        new((byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// Has to run while the OpenGL context still exists, as it frees GPU objects. The materials are
    /// not unloaded as a whole, because their maps still name textures that belong to GpuTextures.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _static.Values) g.Dispose();
        foreach (var g in _skinned.Values) g.Dispose();
        _static.Clear();
        _skinned.Clear();
        _textures.Dispose();
        _widgets.Dispose();
        if (_shader != null)
        {
            _shader.Dispose();
            _shader = null;
            // the default material's maps array is ours to free; its shader was unloaded above
            RL.MemFree(_material.Maps);
            _material = default;
        }
        if (_grade != null)
        {
            _grade.Dispose();
            _grade = null;
            RL.MemFree(_gradeMaterial.Maps);
            _gradeMaterial = default;
        }
    }
}
