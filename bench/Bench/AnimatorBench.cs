using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.Animation;
using Engine.Content.Gltf;

namespace Bench;

/// <summary>
/// One frame of the animator on the sample avatar with both layers cross-fading: the body layer
/// between two of its clips and the face layer between two emotions (blend shapes on every face
/// mesh, eye bones), as the lesson has it while the tutor speaks and changes expression.
/// Each invocation is one frame of 1/60 s; a new pair of cross-fades starts every 30 frames, so
/// every frame blends two states on each layer.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    private static readonly string[] Bodies = { "Speaking_1", "Listening", "Speaking_2", "Idle_1" };
    private static readonly string[] Faces = { "Glad", "IdleNeutral", "ExploreLeft", "Amused" };
    private EngineRuntime _rt = null!;
    private Animator _animator = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "vantor-bench") });
        _rt.Scenes.CreateScene("Bench");
        var glb = File.ReadAllBytes(Path.Combine(SampleContent.Folder, "avatars", AvatarStyle.All[0].Key, "avatar.glb"));
        var model = GltfImporter.Load(glb, "avatar");
        var avatar = model.Template.Instantiate();
        var controller = new AnimatorController("Bench");
        var body = controller.AddLayer("Body");
        var face = controller.AddLayer("Face");
        foreach (var clip in model.Clips)
            (clip.GetExtraString("kind") == "body" ? body : face).AddState(clip.GetExtraString("type")!, clip);
        _animator = avatar.AddComponent<Animator>();
        _animator.AutoUpdate = false;
        _animator.RuntimeAnimatorController = new AnimatorOverrideController(controller);
        _animator.Play("Idle_1", 0);
        _animator.Play("IdleNeutral", 1);
        _animator.Update(0f);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(Description = "animator frame, both layers cross-fading")]
    public void Frame()
    {
        if (_frame % 30 == 0)
        {
            int k = _frame / 30 % 4;
            _animator.CrossFadeInFixedTime(Bodies[k], 0.6f, 0);
            _animator.CrossFadeInFixedTime(Faces[k], 0.6f, 1);
        }
        _frame++;
        _animator.Update(1f / 60f);
    }
}
