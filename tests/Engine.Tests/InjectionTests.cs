/*
 * Follows injection through project, scene and object contexts, from installers to start hooks,
 * ticks and disposal. Installers given as lambdas bind small services, which write their lifecycle
 * calls to the static Events list, and the tests compare that list with the expected order. A
 * context takes its installers before it is run, by hand or by loading its scene. Other tests use
 * a plain ContainerBuilder to check ids, optional members, constructor arguments and error
 * messages.
 */
using Engine.Injection;

namespace Engine.Tests;

public class InjectionTests
{
    /// <summary>
    /// Static because containers create the services and the tests have no other way to hand them a
    /// list. It outlives a single test, so a test that reads it clears it first.
    /// </summary>
    public static readonly List<string> Events = new();

    public interface IService { }
    public sealed class Model { public int Value = 7; }

    /// <summary>
    /// Records each lifecycle call under its name. The derived classes fix the name in their
    /// constructors, while a binding of this class itself must supply it as an argument.
    /// </summary>
    public class Svc : IService, IInitializable, IDisposable, ITickable
    {
        private readonly string _name;
        public Svc(string name) { _name = name; }
        public void Initialize() => Events.Add("init " + _name);
        public void Tick() => Events.Add("tick " + _name);
        public void Dispose() => Events.Add("dispose " + _name);
    }
    public sealed class A : Svc { [Inject] private Model _model = null!; public Model M => _model; public A() : base("A") { } }
    public sealed class B : Svc { public B() : base("B") { } }
    public sealed class C : Svc { public C() : base("C") { } }

    public sealed class Receiver : Component
    {
        [Inject] public Model? Model;
        /// <summary>
        /// Taken inside Awake, because looking at the field later could not tell whether the
        /// injection came before or after it.
        /// </summary>
        public bool InjectedBeforeAwake;
        protected override void Awake() { InjectedBeforeAwake = Model != null; Events.Add("receiver awake"); }
    }

    /// <summary>
    /// Kept has an initial value so that a test can tell a member left alone from one overwritten
    /// with null.
    /// </summary>
    public sealed class Optional { [Inject(Optional = true)] public IService? Missing = null; [Inject(Optional = true)] public string Kept = "kept"; }
    public sealed class Named { [Inject(Id = "second")] public Model Second = null!; [Inject] public Model First = null!; }
    public sealed class WithArgs { public readonly bool IsLesson; public readonly Model Model; public WithArgs(bool isLesson, Model model) { IsLesson = isLesson; Model = model; } }
    public sealed class Needy { [Inject] public IService Svc = null!; }
    public sealed class Late { public bool Ran; }

    private sealed class Lambda : Installer
    {
        private readonly Action<ContainerBuilder> _a;
        public Lambda(Action<ContainerBuilder> a) { _a = a; }
        public override void InstallBindings(ContainerBuilder builder) => _a(builder);
    }

    [Fact]
    public void Start_hooks_run_in_binding_order_across_project_scene_and_object_contexts()
    {
        Events.Clear();
        using var t = new TestRuntime();
        // B is bound before A, so the expected order cannot be mistaken for an alphabetical one. A
        // also needs the Model bound here for its injected field.
        ProjectContext.Create(new Lambda(c => { c.BindSelf<Model>(); c.BindInterfaces<B>(); c.BindInterfaces<A>(); }));
        var sceneObj = new GameObject("ctx");
        var scene = sceneObj.AddComponent<SceneContext>();
        scene.Installers.Add(new Lambda(c =>
        {
            // Eager has the component made during the run of the context, although nothing asks
            // for it. Its place before C puts "receiver awake" ahead of "init C".
            c.BindNewComponentOnNewObject<Receiver>("CoreFlutterMessagesReceiver").Eager();
            c.BindInterfaces<C>();
        }));
        scene.Run();
        var avatar = new GameObject("avatar");
        var objCtx = avatar.AddComponent<GameObjectContext>();
        objCtx.Installers.Add(new Lambda(c => c.BindInterfacesAndSelf<Svc>().WithArguments("D")));
        // Running under the scene's context makes it the parent, through which the object context
        // also reaches the project's bindings.
        objCtx.Run(scene.Context);

        Assert.Equal(new[] { "init B", "init A", "receiver awake", "init C", "init D" }, Events);
        var receiver = GameObject.Find("CoreFlutterMessagesReceiver")!.GetComponent<Receiver>()!;
        Assert.True(receiver.InjectedBeforeAwake);
        // One Model, bound in the project, serves both the scene's component and the object
        // context below it.
        Assert.Same(objCtx.Container.Resolve<Model>(), receiver.Model);

        Events.Clear();
        t.Step();
        Assert.Equal(new[] { "tick B", "tick A", "tick C", "tick D" }, Events);

        Events.Clear();
        // The object context goes down with its parent and before it, so D is disposed ahead of C.
        // The project's services are untouched and go on ticking.
        scene.Context.TearDown();
        Assert.Equal(new[] { "dispose D", "dispose C" }, Events);
        Events.Clear();
        t.Step();
        Assert.Equal(new[] { "tick B", "tick A" }, Events);
    }

    [Fact]
    public void Optional_leaves_the_field_and_ids_pick_their_binding()
    {
        using var t = new TestRuntime();
        var b = new ContainerBuilder("test");
        var first = new Model { Value = 1 };
        var second = new Model { Value = 2 };
        b.BindInstance(first);
        b.BindInstance(second).WithId("second");
        var c = b.Build();
        var o = c.Instantiate<Optional>();
        Assert.Null(o.Missing);
        Assert.Equal("kept", o.Kept);
        // Both fields have the type Model; only the id on the attribute decides which of the two
        // instances each receives.
        var n = c.Instantiate<Named>();
        Assert.Same(first, n.First);
        Assert.Same(second, n.Second);
    }

    [Fact]
    public void Extra_arguments_and_resolved_parameters_reach_the_constructor()
    {
        using var t = new TestRuntime();
        var b = new ContainerBuilder("test");
        b.BindSelf<Model>();
        // The argument true fills the bool parameter, and the Model parameter is resolved from the
        // container.
        b.BindInterfacesAndSelf<WithArgs>().WithArguments(true);
        var c = b.Build();
        var w = c.Resolve<WithArgs>();
        Assert.True(w.IsLesson);
        Assert.Same(c.Resolve<Model>(), w.Model);
    }

    [Fact]
    public void Missing_binding_names_the_type_and_the_context()
    {
        using var t = new TestRuntime();
        var parent = new ContainerBuilder("Project").Build();
        var c = new ContainerBuilder("Scene Lesson", parent).Build();
        var e = Assert.Throws<InjectionException>(() => c.Instantiate<Needy>());
        Assert.Contains("IService", e.Message);
        // The message names the parent as well as the context that was asked, so the reader sees
        // where the search went.
        Assert.Contains("'Scene Lesson'", e.Message);
        Assert.Contains("'Project'", e.Message);
    }

    [Fact]
    public void Queued_injection_happens_before_start_hooks()
    {
        Events.Clear();
        using var t = new TestRuntime();
        // Created outside the container, so its service can only arrive through the queue.
        var target = new Needy();
        var go = new GameObject("ctx");
        var ctx = go.AddComponent<SceneContext>();
        IService? seenAtInit = null;
        ctx.Installers.Add(new Lambda(c =>
        {
            c.BindInterfaces<B>();
            c.QueueForInject(target);
            c.BindInstance(new Hook(() => seenAtInit = target.Svc)).WithId("h");
        }));
        // The hook reads the injected field at the moment it is initialized. Had it run before the
        // queued injection, or not at all, seenAtInit would stay null and the test would fail.
        ctx.Installers.Add(new Lambda(c => c.BindInstanceInterfacesAndSelf(new Hook(() => seenAtInit = target.Svc))));
        ctx.Run();
        Assert.NotNull(seenAtInit);
    }

    private sealed class Hook : IInitializable
    {
        private readonly Action _a;
        public Hook(Action a) { _a = a; }
        public void Initialize() => _a();
    }

    [Fact]
    public void Scene_load_runs_its_context_and_unload_tears_it_down()
    {
        Events.Clear();
        using var t = new TestRuntime();
        ProjectContext.Create();
        t.Rt.Scenes.Register("Lesson", scene =>
        {
            // The context is only set up here and never run by the test; the "init C" event below
            // shows that loading the scene runs it.
            var ctx = new GameObject("SceneContext").AddComponent<SceneContext>();
            ctx.Installers.Add(new Lambda(c => c.BindInterfaces<C>()));
        });
        var op = t.Rt.Scenes.LoadSceneAsync("Lesson");
        // The load is finished by the next frame, not by the call.
        Assert.False(op.IsDone);
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal("init C", Events[0]);
        Assert.Equal("Lesson", op.Scene!.Name);
        Assert.NotNull(GameObject.Find("SceneContext"));
        // Unloading needs no step: the service is disposed and the scene's object gone by the time
        // the call returns.
        t.Rt.Scenes.UnloadSceneAsync("Lesson");
        Assert.Contains("dispose C", Events);
        Assert.Null(GameObject.Find("SceneContext"));
        // A name that was never registered gives a task that has already failed, rather than an
        // exception from the call.
        Assert.True(t.Rt.Scenes.LoadSceneAsync("Nope").Task.IsFaulted);
    }
}
