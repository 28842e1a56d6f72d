/*
 * Moves all the avatar's bones and flips a blend shape before each frame, so each mesh has to be
 * deformed and uploaded again, and checks that drawing then allocates no managed memory. The local
 * function Frame runs one whole frame; ten unmeasured warm-up calls come before thirty measured
 * ones, which share one total.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>The renderer's per-frame deformation and upload of the sample avatar, in the test window.</summary>
[Collection("window")]
public class DeformUploadTests(WindowFixture window)
{
    [SkippableFact]
    public void A_frame_that_deforms_and_uploads_every_mesh_allocates_nothing()
    {
        Skip.IfNot(window.Open, WindowFixture.NoDisplay);
        using var run = new AvatarRun();
        var bones = run.Stage.Meshes.SelectMany(m => m.Bones).OfType<Transform>().Distinct().ToArray();
        int frame = 0;
        long allocated = 0;
        void Frame(bool measure)
        {
            frame++;
            // Gives -2 in frame 1 and -3 in frame 7, so no two consecutive frames share a pose.
            foreach (var b in bones) b.LocalRotation = MathUtil.Euler(0, frame % 7 - 3, 0);
            run.Stage.SetShape("Jaw_Open", frame % 2 == 0 ? 0f : 60f);
            run.Rt.Step();
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            // Only the draw is measured, since the assertion's message below allocates a string.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Renderer.Draw();
            if (measure) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            RL.EndDrawing();
            Assert.True(frame == 1 || run.Renderer.DeformUploads == run.Stage.Meshes.Count,
                $"{run.Renderer.DeformUploads} of {run.Stage.Meshes.Count} meshes uploaded in frame {frame}");
        }
        for (int i = 0; i < 10; i++) Frame(measure: false);
        for (int i = 0; i < 30; i++) Frame(measure: true);
        Assert.Equal(0, allocated);
    }
}
