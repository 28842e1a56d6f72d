/*
 * Checks where the lesson camera stands, how it is turned and what its near plane and field of
 * view are as FullbodyView moves between the normal view (0) and the full-body view (1). Each test
 * builds a lesson through StartWith, which can change the avatar's poses and the lesson's camera
 * configuration before the scene is built, then sets FullbodyView and reads the camera at once,
 * with no frame step between. The last theory needs no scene: it parses configuration text and
 * expects bad angles to be refused.
 */
using System.Numerics;
using Corvelan.Common.Data;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.SceneSetup;
using Engine;
using Engine.Rendering;

namespace Vantor.Lesson.Tests;

/// <summary>The lesson camera between the normal and the full-body view.</summary>
public sealed class CameraFramingTests : IDisposable
{
    private readonly LessonRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private Camera StartWith(CameraConfig lessonDefault, Action<Modules.SceneSetup.CharacterData>? change = null)
    {
        // The package starts out pending, so loading the lesson does not yet build the scene and
        // the configuration can still be changed.
        _rig.NextPackage = () => TestPackages.Pending(TestPackages.Character(change), TestPackages.Environment());
        _rig.LoadLesson();
        // The values are copied into the configuration object that the container already holds,
        // because the lesson's services resolve that same object.
        var d = _rig.RootConfig.Camera;
        d.FoV = lessonDefault.FoV;
        d.RotationX = lessonDefault.RotationX;
        d.RotationY = lessonDefault.RotationY;
        d.OffsetY = lessonDefault.OffsetY;
        // This setter runs the build, so the camera is in place when it returns. The configuration
        // has to be filled in before this line.
        _rig.Package!.IsLoaded.Value = true;
        return _rig.Container.Resolve<Camera>();
    }

    private static CameraConfig Neutral => new() { FoV = 30f };

    // Normal view (0, 1.4, -2), full-body view (0, 1.0, -4), both looking straight ahead: with the
    // avatar's own field of view the camera stands exactly at the blended position.
    [Theory]
    [InlineData(0f, 1.4f, -2f, 0.3f)]
    [InlineData(0.5f, 1.2f, -3f, 0.65f)]
    [InlineData(1f, 1.0f, -4f, 1.0f)]
    [InlineData(2f, 1.0f, -4f, 1.0f)]
    [InlineData(-1f, 1.4f, -2f, 0.3f)]
    public void The_view_blends_position_and_near_plane_with_t_clamped(float t, float y, float z, float near)
    {
        var cam = StartWith(Neutral);
        // At t = 0.5 the height is (1.4 + 1.0) / 2 = 1.2, the depth -3 and the near plane (0.3 +
        // 1.0) / 2 = 0.65. The values 2 and -1 must give the same as 1 and 0.
        _rig.LessonModel.FullbodyView.Value = t;

        AssertNear(new Vector3(0, y, z), cam.Transform.Position);
        Assert.Equal(near, cam.NearClipPlane, 4);
        Assert.Equal(30f, cam.FieldOfView);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 20f)]
    [InlineData(2f, 20f)]
    [InlineData(-1f, 10f)]
    public void The_view_turns_between_the_poses_with_t_clamped(float t, float pitch)
    {
        // The pivot's final turn to RotationX moves the camera about the focus point unless the
        // blended view already has that pitch: with RotationX set to the pitch expected at t, the
        // camera stays at the blended position only when the blend is right.
        var cam = StartWith(new CameraConfig { FoV = 30f, RotationX = pitch }, cd =>
        {
            // Pitches of 10 and 20 degrees blend to 15 at t = 0.5, the value the theory passes as
            // RotationX for that case.
            cd.CameraRotation = new Vector3(10, 0, 0);
            cd.CameraRotationFullBody = new Vector3(20, 0, 0);
        });
        _rig.LessonModel.FullbodyView.Value = t;
        SceneSetupTests.AssertRotation(MathUtil.Euler(pitch, 0, 0), cam.Transform.Rotation);
        // The expected position clamps t the same way, so t = 2 gives height 1.0 and depth -4.
        float tc = Math.Clamp(t, 0f, 1f);
        AssertNear(new Vector3(0, 1.4f - 0.4f * tc, -2f - 2f * tc), cam.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_narrower_field_of_view_moves_the_camera_back_along_its_line_of_sight()
    {
        var cam = StartWith(new CameraConfig { FoV = 15f });

        // The distance grows by the ratio of the half-angle tangents, which keeps the avatar the
        // same size in the picture. From 30 to 15 degrees that is 0.268 / 0.132, about 2.04, so
        // the depth goes from -2 to about -4.07.
        float k = MathF.Tan(15f * MathUtil.Deg2Rad) / MathF.Tan(7.5f * MathUtil.Deg2Rad);
        AssertNear(new Vector3(0, 1.4f, -2f * k), cam.Transform.Position);
        Assert.Equal(15f, cam.FieldOfView);
    }

    [Fact]
    public void A_configuration_sets_the_final_pitch_and_adds_to_the_views_yaw()
    {
        var cam = StartWith(new CameraConfig { FoV = 30f, RotationX = 15f, RotationY = 5f }, cd =>
        {
            // The configured pitch of 15 replaces the view's 3, while the configured yaw of 5 is
            // added to its 30 to make 35. Both views share one rotation, so blending cannot affect
            // the result.
            cd.CameraRotation = new Vector3(3, 30, 0);
            cd.CameraRotationFullBody = new Vector3(3, 30, 0);
        });
        SceneSetupTests.AssertRotation(MathUtil.Euler(15f, 35f, 0f), cam.Transform.Rotation);
    }

    [Fact]
    public void An_avatars_override_replaces_the_lesson_default()
    {
        // The override is taken whole, not merged field by field: its RotationX is left at 0, so
        // the default's 12 degrees must not show up in the rotation.
        var cam = StartWith(new CameraConfig { FoV = 40f, RotationX = 12f }, cd => cd.CameraOverride = new CameraConfig { FoV = 20f });
        Assert.Equal(20f, cam.FieldOfView);
        SceneSetupTests.AssertRotation(Quaternion.Identity, cam.Transform.Rotation);
    }

    [Fact]
    public void A_full_body_pose_left_at_zero_falls_back_to_the_normal_pose()
    {
        var cam = StartWith(Neutral, cd =>
        {
            cd.CameraPositionFullBody = Vector3.Zero;
            cd.CameraRotationFullBody = Vector3.Zero;
        });
        _rig.LessonModel.FullbodyView.Value = 1f;
        AssertNear(new Vector3(0, 1.4f, -2f), cam.Transform.Position);
        // Only the pose falls back; the near plane still takes its full-body value.
        Assert.Equal(1f, cam.NearClipPlane);
    }

    [Fact]
    public void A_view_that_never_reaches_the_avatars_plane_is_skipped_with_one_warning()
    {
        // A pitch of 90 degrees looks straight down, parallel to the avatar's upright plane, so
        // the line of sight has no point on it to turn about.
        var cam = StartWith(Neutral, cd => cd.CameraRotationFullBody = new Vector3(90, 0, 0));
        var before = cam.Transform.Position;
        _rig.LessonModel.FullbodyView.Value = 1f;
        // A slightly different value makes the view be worked out a second time. It fails again,
        // but the warning must not be repeated.
        _rig.LessonModel.FullbodyView.Value = 0.9999999f;

        Assert.Equal(before, cam.Transform.Position);
        Assert.Single(_rig.Lines(LogType.Warning), w => w.Contains("avatar's plane"));
        // The skipped views leave no lasting state: a valid value moves the camera again.
        _rig.LessonModel.FullbodyView.Value = 0f;
        AssertNear(new Vector3(0, 1.4f, -2f), cam.Transform.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-10f)]
    [InlineData(200f)]
    public void A_configuration_field_of_view_outside_0_to_180_is_refused_at_load(float fov)
    {
        // The invariant culture keeps the number valid JSON on machines that write a decimal
        // comma.
        var json = $"{{\"FoV\": {fov.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"RotationX\": 0, \"RotationY\": 0, \"OffsetY\": 0}}";
        var e = Assert.Throws<ConfigFileException>(() => ConfigFile.Parse<CameraConfig>(json, CameraConfig.FILE_NAME));
        Assert.Equal("FoV", e.Field);
        Assert.Contains("between 0 and 180", e.Message);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
