/*
 * Checks that the lesson camera renders into a texture sized like the screen, and that the camera,
 * the quad and the material all point at the same texture as it is created, replaced, hidden and
 * released. Start loads a lesson whose avatar asks for post-processing and returns the effect, the
 * camera and the quad. Tests then change the screen size or the testing switch and step a frame,
 * because the effect reacts during frames.
 */
using System.Numerics;
using Corvelan.Testing.Toggles;
using Engine;
using Engine.Rendering;
using PP = Corvelan.PostProcessing.PostProcessing;

namespace Vantor.Lesson.Tests;

/// <summary>The post-processing view: the lesson camera into a screen-sized texture shown on a quad.</summary>
public sealed class PostProcessingTests : IDisposable
{
    private readonly LessonRig _rig = new(1080, 2400);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// One material serves all the tests here, and each lesson that uses it overwrites its
    /// MainTexture, so a test should compare that texture only with the one from its own Start.
    /// </summary>
    private static readonly Material Grade = new(Shader.ColorGradeName) { Name = "Grade" };

    /// <summary>
    /// A null material means the package brings none, which leaves the quad on its template
    /// material. Assert.Single also proves that the lesson built exactly one effect.
    /// </summary>
    private (PP Pp, Camera Camera, MeshRenderer Quad) Start(Material? material)
    {
        _rig.NextPackage = () => TestPackages.Loaded(TestPackages.Character(cd => cd.EnablePostProcessing = true), TestPackages.Environment(), material);
        _rig.LoadLesson();
        _rig.Step();
        var pp = Assert.Single(GameObject.FindObjectsByType<PP>());
        return (pp, _rig.Container.Resolve<Camera>(), pp._meshRenderer!);
    }

    private IEnumerable<string> SizeLines => _rig.Lines(LogType.Log).Where(l => l.Contains("ScreenSize: "));

    [Fact]
    public void The_screen_size_makes_the_texture_the_quads_scale_and_the_log_line_and_a_rotation_remakes_them()
    {
        var (pp, cam, quad) = Start(Grade);
        var first = pp.Texture!;

        Assert.Equal("(PostProcessing): ScreenSize: (1080, 2400)", Assert.Single(SizeLines));
        // The quad keeps height 1 and takes the aspect ratio as its width: 1080 / 2400 = 0.45.
        Assert.Equal(new Vector3(0.45f, 1f, 1f), quad.Transform.LocalScale);
        Assert.Equal((1080, 2400), (first.Width, first.Height));
        Assert.Equal(16, first.Depth);
        Assert.Same(first, cam.TargetTexture);
        Assert.Same(Grade, quad.SharedMaterial);
        Assert.Same(first, Grade.MainTexture);
        Assert.Equal(LayerMask.GetMask("Default", "UI"), cam.CullingMask);

        // Swapping the sides stands for a device rotation; the width scale becomes 2400 / 1080 =
        // 2.2222223.
        _rig.Rt.Screen.SetSize(2400, 1080);
        _rig.Step();
        var second = pp.Texture!;
        Assert.Equal(2, SizeLines.Count());
        Assert.Equal("(PostProcessing): ScreenSize: (2400, 1080)", SizeLines.Last());
        Assert.Equal(2.2222223f, quad.Transform.LocalScale.X);
        Assert.Equal((2400, 1080), (second.Width, second.Height));
        Assert.Same(second, cam.TargetTexture);
        Assert.Same(second, Grade.MainTexture);
        Assert.True(first.IsDestroyed && first.ReleaseCount > 0, "the replaced texture was not released");

        // Further frames at an unchanged size must not log again, so the count stays at two.
        _rig.Step(3);
        Assert.Equal(2, SizeLines.Count());
    }

    [Fact]
    public void A_zero_screen_size_keeps_the_texture_in_use()
    {
        var (pp, cam, _) = Start(Grade);
        var first = pp.Texture;
        // A texture cannot be made with zero sides, so this size has to be ignored and the old
        // texture must stay alive on the camera.
        _rig.Rt.Screen.SetSize(0, 0);
        _rig.Step(2);
        Assert.Same(first, pp.Texture);
        Assert.Same(first, cam.TargetTexture);
        Assert.False(first!.IsDestroyed);
    }

    [Fact]
    public void A_package_without_a_material_keeps_the_template_material_with_the_texture()
    {
        var (pp, _, quad) = Start(null);
        Assert.Equal(Shader.UnlitName, quad.SharedMaterial!.Shader.Name);
        Assert.Same(pp.Texture, quad.SharedMaterial.MainTexture);
    }

    [Fact]
    public void The_last_texture_is_released_when_the_lesson_ends()
    {
        var (pp, _, _) = Start(Grade);
        // The reference is taken before the unload, because afterwards the test can only inspect
        // the texture object itself.
        var last = pp.Texture!;
        _rig.UnloadLesson();
        Assert.True(last.IsDestroyed && last.ReleaseCount > 0);
    }

    [Fact]
    public void The_testing_switch_hides_the_effect_with_the_camera_drawing_to_the_screen_and_brings_it_back()
    {
        var (pp, cam, quad) = Start(Grade);
        var toggles = _rig.Container.Resolve<TestingTogglesModel>();
        var texture = pp.Texture!;

        // Switching off detaches the camera, which then draws to the screen, but the texture is
        // kept and not destroyed.
        toggles.Toggles[ETestingToggle.PostProcessing] = false;
        _rig.Step();
        Assert.False(pp.GameObject.ActiveSelf);
        Assert.Null(cam.TargetTexture);
        Assert.False(texture.IsDestroyed);

        toggles.Toggles[ETestingToggle.PostProcessing] = true;
        _rig.Step();
        Assert.True(pp.GameObject.ActiveSelf);
        // The comparison is with the effect's current texture, so it holds whether switching on
        // reuses the old texture or makes another.
        Assert.Same(pp.Texture, cam.TargetTexture);
        Assert.Same(pp.Texture, quad.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void Without_post_processing_the_camera_draws_straight_to_the_screen()
    {
        _rig.LoadLesson();
        _rig.Step();
        var cam = _rig.Container.Resolve<Camera>();
        Assert.Null(cam.TargetTexture);
        Assert.Equal(LayerMask.Everything, cam.CullingMask);
        Assert.Empty(GameObject.FindObjectsByType<PP>());
    }
}
