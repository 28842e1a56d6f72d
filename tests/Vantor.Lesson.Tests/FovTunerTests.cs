/*
 * Checks a tuner component that changes a camera's field of view and moves the camera so that the
 * subject keeps its size. Scene builds a camera and a tuner by hand, without loading a lesson, and
 * steps one frame before the test uses them. The tests then set Fov directly or send arrow keys
 * through the UI, which offers a key to a focused widget first.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Vantor.Lesson.Tests;

/// <summary>The developer's field-of-view tuner on a scene's lesson camera.</summary>
public sealed class FovTunerTests : IDisposable
{
    private readonly LessonRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private (FovTuner Tuner, Camera? Camera) Scene(string cameraName = "Camera")
    {
        var camGo = new GameObject(cameraName);
        camGo.Transform.Position = new Vector3(0.3f, 1.2f, -2f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var tuner = new GameObject("Tuner").AddComponent<FovTuner>();
        _rig.Step();
        return (tuner, cam);
    }

    [Fact]
    public void Halving_the_tangent_of_the_half_angle_doubles_the_distance()
    {
        var (tuner, cam) = Scene();
        // tan(30°) = 0.577 and tan(16.1°) = 0.289, so the distance doubles from 2 to about 4. The
        // check allows one decimal because 32.2 is rounded.
        tuner.Fov = 32.2f;
        Assert.Equal(-4f, cam!.Transform.Position.Z, 1);
        Assert.Equal(0.3f, cam.Transform.Position.X, 5);
        Assert.Equal(1.2f, cam.Transform.Position.Y, 5);
        Assert.Equal(32.2f, cam.FieldOfView);

        // Going back to the first angle must restore the distance, so repeated changes do not
        // drift.
        tuner.Fov = 60f;
        Assert.Equal(-2f, cam.Transform.Position.Z, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-30f)]
    [InlineData(float.NaN)]
    public void A_field_of_view_outside_0_to_180_is_ignored(float fov)
    {
        var (tuner, cam) = Scene();
        // The limits 0 and 180 are refused too. NaN is a case of its own, since every ordered
        // comparison with it is false.
        tuner.Fov = fov;
        Assert.Equal(-2f, cam!.Transform.Position.Z);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Fact]
    public void Arrow_keys_no_widget_takes_step_the_field_of_view_and_a_focused_text_box_keeps_them()
    {
        var (tuner, cam) = Scene();
        var ui = EngineRuntime.Current!.Ui;
        // Each press is one degree: 60 goes to 62 after two, then Down gives 61.
        ui.Key(Engine.UI.UiKey.Up);
        ui.Key(Engine.UI.UiKey.Up);
        Assert.Equal(62f, cam!.FieldOfView);
        ui.Key(Engine.UI.UiKey.Down);
        Assert.Equal(61f, cam.FieldOfView);

        var canvas = Engine.UI.UiBuilder.CreateCanvas("Canvas", sortingOrder: 0);
        var box = Engine.UI.UiBuilder.CreateTextBox(canvas.Transform, "Box", "", 16f);
        box.Focus();
        ui.Key(Engine.UI.UiKey.Up);
        Assert.Equal(61f, cam.FieldOfView);

        // The box gives up focus first, so the last key press is not held back by it and shows
        // that a destroyed tuner no longer reacts.
        box.Blur();
        EngineObject.Destroy(tuner.GameObject);
        _rig.Step();
        ui.Key(Engine.UI.UiKey.Up);
        Assert.Equal(61f, cam.FieldOfView);
    }

    [Fact]
    public void Without_a_camera_named_Camera_the_tuner_does_nothing()
    {
        // The tuner looks its camera up by the name "Camera", so this one is not found and setting
        // Fov has no effect.
        var (tuner, cam) = Scene("Other");
        tuner.Fov = 30f;
        Assert.Null(tuner.TunedCamera);
        Assert.Equal(60f, cam!.FieldOfView);
    }
}
