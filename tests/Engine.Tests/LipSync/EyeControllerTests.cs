/*
 * Checks gaze, saccades and blinks of the eye controller on a stepped FaceRig. Rigged builds the
 * shared start: a camera as look target and saccades off, so the gaze can be compared with the
 * exact direction. Gaze tests move the camera or flip a switch and measure the angle left between
 * eye and target. The blink test watches the lid shape frame by frame for a simulated minute.
 */
using System.Numerics;
using Engine.LipSync;

namespace Engine.Tests.LipSync;

public class EyeControllerTests
{
    /// <summary>
    /// Returns a rig the caller must dispose, which is why each test binds it to a using variable.
    /// </summary>
    private static (FaceRig Rig, EyeController Eyes, Transform Camera) Rigged()
    {
        var rig = new FaceRig();
        rig.Rig();
        var camera = new GameObject("Camera").Transform;
        camera.Position = new Vector3(0.3f, 1.7f, -2f);
        var eyes = rig.Avatar.AddComponent<EyeController>();
        eyes.LookTarget = camera;
        eyes.Settings.SaccadeAngle = 0f;
        // The negative delay has to be in place when Initialize runs, so the eyes are on the
        // target from the first frame. The normal 0.05 s is put back afterwards for later target
        // moves.
        eyes.Settings.UpdateDelay = -10f;
        eyes.Initialize();
        eyes.Settings.UpdateDelay = 0.05f;
        return (rig, eyes, camera);
    }

    /// <summary>
    /// Angle in degrees between the eye's forward axis, -Z in world space, and the direction to the
    /// target. The clamp matters because rounding can push the dot product of two unit vectors just
    /// past 1, where Acos gives NaN.
    /// </summary>
    private static float GazeError(Transform eye, Transform target) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, eye.Rotation)), Vector3.Normalize(target.Position - eye.Position)), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void The_eyes_look_at_the_target_from_the_first_frame_when_initialised_with_a_negative_delay()
    {
        var (rig, eyes, camera) = Rigged();
        using var _ = rig;
        rig.Step();
        Assert.True(GazeError(rig.LeftEye, camera) < 0.1f, $"{GazeError(rig.LeftEye, camera)}");
        Assert.True(GazeError(rig.RightEye, camera) < 0.1f);
        camera.Position = new Vector3(-0.4f, 1.5f, -2f);
        rig.Step(10);
        Assert.True(GazeError(rig.LeftEye, camera) < 0.1f);
    }

    [Fact]
    public void Eye_motion_stops_while_its_switch_is_off_and_comes_back_when_on()
    {
        var (rig, eyes, camera) = Rigged();
        using var _ = rig;
        rig.Step(5);
        var q = rig.Avatar.GetComponent<QueueProcessor>()!;
        eyes.EyeMotionEnabled = false;
        rig.Step(30);
        Assert.Equal(0, q.EyeQueue.Count);
        Assert.True(FaceRig.Angle(Quaternion.Identity, rig.LeftEye.LocalRotation) < 1e-3f); // back to the rest pose
        // Moving the target while the switch is off shows the eyes really stay at rest, and gives
        // them a new place to find once it is on again.
        camera.Position = new Vector3(-0.4f, 1.5f, -2f);
        rig.Step(30);
        Assert.True(FaceRig.Angle(Quaternion.Identity, rig.LeftEye.LocalRotation) < 1e-3f);
        eyes.EyeMotionEnabled = true;
        rig.Step(10);
        Assert.True(GazeError(rig.LeftEye, camera) < 0.1f);
    }

    [Fact]
    public void Saccades_move_the_eyes_a_little_around_the_target()
    {
        var (rig, eyes, camera) = Rigged();
        using var _ = rig;
        eyes.Settings.SaccadeAngle = 1.5f;
        var errors = new List<float>();
        // One sample each 0.25 s, over 10 s. The errors must stay under 2.5 degrees for a 1.5
        // degree saccade setting, yet take more than three different values, which a fixed gaze
        // would not.
        for (int i = 0; i < 40; i++) { rig.Step(15); errors.Add(GazeError(rig.LeftEye, camera)); }
        Assert.All(errors, e => Assert.True(e < 2.5f));
        Assert.True(errors.Distinct().Count() > 3);
    }

    [Fact]
    public void Blinks_come_at_random_intervals_and_stop_while_the_blink_switch_is_off()
    {
        var (rig, eyes, _) = Rigged();
        using var __ = rig;
        var starts = new List<int>();
        bool closed = false;
        for (int f = 0; f < 60 * 40; f++)
        {
            rig.Step();
            bool now = rig.Shape(rig.Body, "Eye_Blink_L") > 50f;
            // Counts only the frame where the lid passes 50, so a blink that stays closed for
            // several frames is one start.
            if (now && !closed) starts.Add(f);
            closed = now;
            if (now) Assert.Equal(rig.Shape(rig.Body, "Eye_Blink_L"), rig.Shape(rig.Body, "Eye_Blink_R"));
        }
        // 40 / 5.5 is about 7.3 and 40 / 2.5 is 16, hence 7 to 16 starts.
        Assert.InRange(starts.Count, 7, 16); // every 2.5 to 5.5 s over 40 s
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // In frames the intervals run from 150 to 330; two frames either way allow for stepping in
        // whole frames.
        Assert.All(gaps, g => Assert.InRange(g, 2.5 * 60 - 2, 5.5 * 60 + 2));
        Assert.True(gaps.Distinct().Count() > 2);

        eyes.BlinkEnabled = false;
        // Half a second lets a blink already under way finish before the count and the peak are
        // taken.
        rig.Step(30);
        int count = eyes.BlinkCount;
        float most = 0;
        // 20 s is more than three of the longest intervals, so a blink that ignored the switch
        // would show.
        for (int f = 0; f < 60 * 20; f++) { rig.Step(); most = Math.Max(most, rig.Shape(rig.Body, "Eye_Blink_L")); }
        Assert.Equal(count, eyes.BlinkCount);
        Assert.Equal(0f, most);
    }
}
