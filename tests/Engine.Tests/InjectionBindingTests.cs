/*
 * Exercises the container through small greeter classes whose greeting reveals which binding was
 * chosen. Bindings are collected in a ContainerBuilder, Build turns them into a container, and a
 * builder given a parent yields a child that falls back on it. Host is never bound: Instantiate
 * constructs it and takes its greeter from the container, which tests resolution through a
 * constructor as well as by direct request.
 */
using Engine.Injection;

namespace Engine.Tests;

/// <summary>What two bindings of one contract mean, circular construction, and the per-type constructor analysis.</summary>
public class InjectionBindingTests
{
    public interface IGreeter { string Greet(); }
    public sealed class English : IGreeter { public string Greet() => "hello"; }
    public sealed class French : IGreeter { public string Greet() => "bonjour"; }
    public sealed class Host(IGreeter greeter) { public IGreeter Greeter { get; } = greeter; }

    /// <summary>
    /// Each needs the other in its constructor, so neither can ever be finished first.
    /// </summary>
    public sealed class Chicken { public Chicken(Egg egg) { } }
    public sealed class Egg { public Egg(Chicken chicken) { } }

    public sealed class Counted
    {
        /// <summary>
        /// Static, so it adds up over all containers in the process. The exact count expected below
        /// holds only while no other test constructs this type.
        /// </summary>
        public static int Made;
        public Counted(English english) { Made++; }
    }

    [Fact]
    public void Two_bindings_of_one_contract_are_a_list_and_a_single_resolve_of_it_is_an_error_naming_both()
    {
        var b = new ContainerBuilder("lesson");
        b.Bind<IGreeter, English>();
        b.Bind<IGreeter, French>();
        var c = b.Build();

        // The list keeps the order in which the bindings were made.
        Assert.Equal(new[] { "hello", "bonjour" }, c.ResolveAll<IGreeter>().Select(g => g.Greet()));
        var single = Assert.Throws<InjectionException>(() => c.Resolve<IGreeter>());
        Assert.Contains("bound 2 times in context 'lesson' (English, French)", single.Message);
        // the same mistake reached through a constructor is reported, not hidden by taking the first
        Assert.Throws<InjectionException>(() => c.Instantiate<Host>());
    }

    [Fact]
    public void Ids_tell_two_bindings_apart_and_a_child_binding_hides_the_parents()
    {
        var project = new ContainerBuilder("project");
        project.Bind<IGreeter, English>();
        project.Bind<IGreeter, French>().WithId("fr");
        var parent = project.Build();
        // Asking without an id finds just the binding that has none, so the second binding does
        // not make this request ambiguous.
        Assert.Equal("hello", parent.Resolve<IGreeter>().Greet());
        Assert.Equal("bonjour", parent.Resolve<IGreeter>("fr").Greet());

        var scene = new ContainerBuilder("scene", parent);
        scene.Bind<IGreeter, French>();
        var child = scene.Build();
        // The child has its own binding, so the parent's is not counted as a second candidate, and
        // the parent itself goes on answering with English.
        Assert.Equal("bonjour", child.Instantiate<Host>().Greeter.Greet());
        Assert.Equal("hello", parent.Resolve<IGreeter>().Greet());
    }

    [Fact]
    public void Circular_construction_is_an_error_naming_the_type_and_the_context()
    {
        var b = new ContainerBuilder("lesson");
        b.BindSelf<Chicken>();
        b.BindSelf<Egg>();
        var c = b.Build();
        var e = Assert.Throws<InjectionException>(() => c.Resolve<Chicken>());
        // Asking for Egg enters the same circle from the other side. It must raise the container's
        // own error again, with no leftover state from the first attempt giving another result.
        Assert.Contains("Circular construction of Chicken in context 'lesson'", e.Message);
        // the failed attempt leaves nothing half made: asking again fails the same way
        Assert.Throws<InjectionException>(() => c.Resolve<Egg>());
    }

    [Fact]
    public void Constructor_analysis_is_made_once_per_type_and_serves_every_container()
    {
        for (int i = 0; i < 3; i++)
        {
            var b = new ContainerBuilder("run " + i);
            b.BindSelf<English>();
            b.BindSelf<Counted>();
            var c = b.Build();
            Assert.NotNull(c.Resolve<Counted>());
            // The analysis is kept per type and outside the container, so it outlives each run of
            // this loop; the instances are not shared, hence 3 made for 3 containers.
            Assert.True(ConstructorPlan.IsCached(typeof(Counted)));
        }
        Assert.Same(ConstructorPlan.For(typeof(Counted)), ConstructorPlan.For(typeof(Counted)));
        Assert.Equal(3, Counted.Made);
    }

    [Fact]
    public void Rebind_replaces_this_containers_bindings_of_the_contract_and_leaves_the_parents_and_made_objects()
    {
        var project = new ContainerBuilder("project");
        project.Bind<IGreeter, English>();
        var parent = project.Build();
        var scene = new ContainerBuilder("scene", parent);
        scene.Bind<IGreeter, English>();
        scene.Bind<IGreeter, English>().WithId("spare");
        var child = scene.Build();
        // Made before the rebinding, to show that an object keeps the greeter it was constructed
        // with.
        var madeBefore = child.Instantiate<Host>();

        var french = new French();
        // Removes both bindings of the child, the one with the id "spare" included, and puts the
        // given instance in their place. Afterwards the list holds that instance alone, without
        // the parent's English.
        child.Rebind<IGreeter>(french);

        Assert.Same(french, child.Resolve<IGreeter>());
        Assert.Same(french, child.Instantiate<Host>().Greeter);
        Assert.False(child.TryResolve<IGreeter>(out _, "spare"));
        Assert.Equal(new IGreeter[] { french }, child.ResolveAll<IGreeter>());
        Assert.IsType<English>(madeBefore.Greeter);
        Assert.IsType<English>(parent.Resolve<IGreeter>());
    }

    [Fact]
    public void A_builder_builds_once_and_takes_no_bindings_after()
    {
        var b = new ContainerBuilder("lesson");
        b.BindSelf<English>();
        b.Build();
        // The first Build closes the builder, so a late binding fails loudly instead of being
        // missing from the container already built.
        Assert.Throws<InvalidOperationException>(() => b.Build());
        Assert.Throws<InvalidOperationException>(() => b.BindSelf<French>());
    }
}
