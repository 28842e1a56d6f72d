/*
 * Checks that the testing switches show and hide the objects their components govern. The switches
 * live in a model of the run-wide context, so they outlast scenes, while the components are made
 * and injected with a scene and follow the model from then on. ToggleScene boots a runtime, loads
 * a scene filled by the test and offers Flip to change a switch. The later tests get their
 * components from avatar templates, first from the sample content and then from small JSON
 * records, including ones that must be refused.
 */
using Corvelan.Testing.Toggles;
using Engine;
using System.IO.Compression;
using ContentBuilder;
using Engine.Content;
using Engine.Content.Gltf;
using Engine.Injection;

namespace Corvelan.Tests;

public class TestingToggleTests
{
    /// <summary>
    /// A component with no behaviour of its own, there so that a test can watch its Enabled flag
    /// being switched.
    /// </summary>
    private sealed class Behaviour : Component { }

    /// <summary>
    /// A booted run that loads a scene whose context injects the toggle components that
    /// <paramref name="place"/> puts in it, as scene data places them; they start on the next frame.
    /// </summary>
    private sealed class ToggleScene : IDisposable
    {
        public VantorTestRuntime T { get; } = VantorTestRuntime.BootedAndQuiet();
        public TestingTogglesModel Model => T.Resolve<TestingTogglesModel>();
        public Scene Scene { get; }

        /// <summary>
        /// The place callback runs inside this constructor, so objects it assigns to a test's
        /// captured variables are ready once the constructor returns.
        /// </summary>
        public ToggleScene(Action<Scene> place)
        {
            // The callback is registered under the scene's name and runs at each load, so loading
            // "Toggles" again places fresh components while the model keeps its values.
            T.Rt.Scenes.Register("Toggles", scene =>
            {
                new GameObject("Context", scene).AddComponent<SceneContext>();
                place(scene);
            });
            var load = T.Rt.Scenes.LoadSceneAsync("Toggles");
            // Loading needs frames to finish and the components start a frame after they are
            // placed. Flipping a switch earlier would reach components that do not listen yet.
            T.Step(3);
            Scene = load.Scene!;
        }

        /// <summary>A toggle component on a new object of the scene.</summary>
        public static TestingToggleMono Add(Scene scene, string name, ETestingToggle toggle, Action<TestingToggleMono>? set = null)
        {
            // The switch and the optional settings are applied right after creation, before the
            // component starts on the next frame and reads them.
            var mono = new GameObject(name, scene).AddComponent<TestingToggleMono>();
            mono.TestingToggle = toggle;
            set?.Invoke(mono);
            return mono;
        }

        /// <summary>Sets the switch to the negation of its value, as the panel's toggle button does.</summary>
        public void Flip(ETestingToggle toggle) => Model.Toggles[toggle] = !Model.Toggles[toggle];

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_fresh_model_holds_every_switch_but_none_all_true_and_lives_in_the_run_wide_context()
    {
        var model = new TestingTogglesModel();
        Assert.Equal(new[] { ETestingToggle.Hair, ETestingToggle.Face, ETestingToggle.Outfit, ETestingToggle.EyesTeethTongue, ETestingToggle.PostProcessing, ETestingToggle.Wrinkles },
            model.Toggles.Keys);
        // Switches start as true, so a component shows its objects until somebody turns a switch
        // off.
        Assert.All(model.Toggles.Values, Assert.True);
        Assert.False(model.Toggles.ContainsKey(ETestingToggle.None));

        using var t = VantorTestRuntime.BootedAndQuiet();
        Assert.Same(t.Resolve<TestingTogglesModel>(), t.Rt.ProjectContext!.Container.Resolve<TestingTogglesModel>());
    }

    [Theory]
    // what the component governs: "own" (nothing listed, no name), "lists" (an object and a behaviour),
    // "name" (only a name that finds an object), "missing" (only a name that finds nothing)
    [InlineData("own", 1, false, true, false)]
    [InlineData("own", 2, true, true, true)]
    [InlineData("lists", 1, true, false, false)]
    [InlineData("lists", 2, true, true, true)]
    [InlineData("name", 1, true, false, false)]
    [InlineData("name", 2, true, true, true)]
    [InlineData("missing", 1, true, true, true)]
    public void Each_flip_shows_or_hides_what_the_component_governs(string governs, int flips, bool ownActive, bool targetsActive, bool behaviourEnabled)
    {
        // Filled in by the scene callback below; the null! values only satisfy the compiler until
        // then.
        GameObject listed = null!, named = null!;
        Behaviour behaviour = null!;
        TestingToggleMono mono = null!;
        using var s = new ToggleScene(scene =>
        {
            listed = new GameObject("Listed", scene);
            behaviour = new GameObject("WithBehaviour", scene).AddComponent<Behaviour>();
            named = new GameObject("HairNamed", scene);
            mono = ToggleScene.Add(scene, "Toggle", ETestingToggle.Hair, m =>
            {
                // At most one of these branches applies. For "own" none does, and the component
                // then falls back to governing its own object.
                if (governs == "lists") { m.GameObjects.Add(listed); m.Components.Add(behaviour); }
                if (governs == "name") m.GameObjectName = "HairNamed";
                if (governs == "missing") m.GameObjectName = "NoSuchObject";
            });
        });

        // One flip turns Hair from true to false and a second one back to true, so the rows with
        // two flips check that hiding is undone.
        for (int i = 0; i < flips; i++) s.Flip(ETestingToggle.Hair);

        // The component's own object is hidden only when nothing is listed and no name is given. A
        // name that finds nothing still counts as given, so in the "missing" case nothing is
        // hidden at all.
        Assert.Equal(ownActive, mono.GameObject.ActiveSelf);
        var target = governs switch { "lists" => listed, "name" => named, _ => null };
        if (target != null) Assert.Equal(targetsActive, target.ActiveSelf);
        // In the other cases the behaviour is not governed and must stay enabled, whatever the row
        // says.
        Assert.Equal(governs == "lists" ? behaviourEnabled : true, behaviour.Enabled);
        if (governs != "name") Assert.True(named.ActiveSelf);
        Assert.Equal(flips % 2 == 0, s.Model.Toggles[ETestingToggle.Hair]);
    }

    [Fact]
    public void Setting_a_switch_to_its_own_value_reapplies_it_and_other_switches_do_not_reach_the_component()
    {
        TestingToggleMono hair = null!, face = null!;
        using var s = new ToggleScene(scene =>
        {
            hair = ToggleScene.Add(scene, "Hair", ETestingToggle.Hair);
            face = ToggleScene.Add(scene, "Face", ETestingToggle.Face);
        });
        s.Model.Toggles[ETestingToggle.Hair] = false;
        Assert.False(hair.GameObject.ActiveSelf);
        Assert.True(face.GameObject.ActiveSelf);

        // The object is shown by hand while the switch stays false. Writing false again must hide
        // it, so the model has to announce assignments that do not change the value.
        hair.GameObject.SetActive(true);
        s.Model.Toggles[ETestingToggle.Hair] = false;
        Assert.False(hair.GameObject.ActiveSelf);

        // Face hides its own object and Outfit has no component in this scene; Hair must stay
        // hidden through both.
        s.Flip(ETestingToggle.Face);
        s.Flip(ETestingToggle.Outfit);
        Assert.False(hair.GameObject.ActiveSelf);
        Assert.False(face.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_component_made_while_its_switch_is_false_hides_nothing_until_the_switch_is_set_again()
    {
        using var s = new ToggleScene(scene => ToggleScene.Add(scene, "Outfit", ETestingToggle.Outfit));
        // the switch became false during an earlier lesson; the model lives for the run
        s.Model.Toggles[ETestingToggle.Outfit] = false;
        // The component of the first load goes with its scene. The next load makes a new one,
        // which starts while the switch is already false.
        s.T.Rt.Scenes.UnloadSceneAsync(s.Scene);
        s.T.Rt.Scenes.LoadSceneAsync("Toggles");
        s.T.Step(3);
        // The scene also has its context object at the root, which carries no toggle component, so
        // the null results are filtered out before Single.
        var outfit = s.T.Rt.Scenes.GetSceneByName("Toggles")!.RootObjects.Select(r => r.GetComponent<TestingToggleMono>()).Single(m => m != null)!;
        // Starting does not apply the current value; only a later assignment does. The object
        // therefore shows although its switch is off.
        Assert.True(outfit.GameObject.ActiveSelf);
        // This flip goes from false to true, which leaves the object visible. The second flip sets
        // false again and is the first to hide it.
        s.Flip(ETestingToggle.Outfit);
        Assert.True(s.Model.Toggles[ETestingToggle.Outfit]);
        Assert.True(outfit.GameObject.ActiveSelf);
        s.Flip(ETestingToggle.Outfit);
        Assert.False(outfit.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_switch_keeps_its_value_across_scene_loads_and_a_destroyed_component_no_longer_follows()
    {
        TestingToggleMono hair = null!;
        using var s = new ToggleScene(scene => hair = ToggleScene.Add(scene, "Hair", ETestingToggle.Hair));
        // Kept before the component is destroyed, because the object itself lives on and must stay
        // active when the switch changes.
        var go = hair.GameObject;
        EngineObject.Destroy(hair);
        s.Flip(ETestingToggle.Hair);
        Assert.True(go.ActiveSelf);

        s.T.Rt.Scenes.UnloadSceneAsync(s.Scene);
        // Read after the unload: the value belongs to the run-wide model and not to the scene that
        // was just removed.
        Assert.False(s.Model.Toggles[ETestingToggle.Hair]);
    }

    /// <summary>The sample avatar's model, imported once.</summary>
    private static readonly Lazy<GltfModel> SampleModel = new(() => GltfImporter.Load(
        File.ReadAllBytes(Path.Combine(SampleContent.Folder, "avatars", AvatarStyle.All[0].Key, "avatar.glb")), "avatar"));

    /// <summary>The testing toggle entries of the first sample avatar's template, as its bundle holds them.</summary>
    private static TemplateRecord SampleToggleEntries()
    {
        // Sorting the paths ordinally makes the choice of the first bundle the same on each
        // machine, as the file system promises no order.
        var bundle = Directory.GetFiles(Path.Combine(SampleContent.Folder, "stg"), "*.bundle").Order(StringComparer.Ordinal).First();
        using var zip = ZipFile.OpenRead(bundle);
        using var stream = zip.GetEntry(CatalogContent.TemplateRecordFile)!.Open();
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        var record = TemplateRecord.Parse(buffer.ToArray(), bundle);
        // The other kinds are dropped because the test registers only the toggle kind.
        return new TemplateRecord { Model = record.Model, Components = record.Components.Where(c => c.Kind == TestingToggleComponentKind.Name).ToList() };
    }

    /// <summary>
    /// Builds a template from just the component entries under test, placed on the sample avatar's
    /// model. The file callback throws, so a template that tried to load a further file would fail
    /// visibly.
    /// </summary>
    private static ObjectTemplate Build(string componentsJson)
    {
        var registry = new ComponentKindRegistry();
        TestingToggleComponentKind.Register(registry);
        var record = TemplateRecord.Parse(System.Text.Encoding.UTF8.GetBytes($$"""{ "Model": "avatar.glb", "Components": {{componentsJson}} }"""), "test");
        return TemplateLoader.Build("test", record, SampleModel.Value, _ => throw new FileNotFoundException(), registry);
    }

    [Fact]
    public void The_sample_avatar_hides_its_hair_face_outfit_and_eyes_teeth_tongue_each_by_its_own_switch()
    {
        var registry = new ComponentKindRegistry();
        TestingToggleComponentKind.Register(registry);
        var template = TemplateLoader.Build("sample", SampleToggleEntries(), SampleModel.Value, _ => throw new FileNotFoundException(), registry);
        GameObject? avatar = null;
        // The avatar is created inside the scene callback, under an object of that scene, so that
        // the scene's context injects its toggle components.
        using var s = new ToggleScene(scene => avatar = template.Instantiate(new GameObject("Avatar Parent", scene).Transform));

        // Holds the nodes of the four switches together, so that each round can check the ones
        // that must not react as well.
        var governed = TestingToggleTemplate.Placement.SelectMany(p => p.Nodes).ToList();
        // Template paths start at the avatar's root node, so the style's key is put in front of
        // the node name.
        bool Shown(string node) => TemplateLoader.Find(avatar!, AvatarStyle.All[0].Key + "/" + node)!.ActiveSelf;
        foreach (var (toggle, nodes) in TestingToggleTemplate.Placement)
        {
            // Each switch is turned off and on again before the next one, so a node hidden by the
            // wrong switch cannot be mistaken for a leftover of an earlier round.
            s.Flip(toggle);
            s.T.Step();
            Assert.All(nodes, n => Assert.False(Shown(n), $"{n} still shows with {toggle} off"));
            Assert.All(governed.Except(nodes), n => Assert.True(Shown(n), $"{n} hid with {toggle}"));
            Assert.True(avatar!.ActiveSelf);
            s.Flip(toggle);
            s.T.Step();
            Assert.All(governed, n => Assert.True(Shown(n)));
        }
    }

    [Fact]
    public void A_template_entry_puts_its_switch_and_object_name_on_its_node()
    {
        // The switch and the object name differ from the node's own name on purpose, so the test
        // shows that the path picks the node and the settings fill the component.
        var template = Build("""[ { "Kind": "TestingToggle", "Path": "Avatar_Persona01/Hair", "Settings": { "Toggle": "Wrinkles", "ObjectName": "Wrinkle Maps" } } ]""");
        var avatar = template.Instantiate();
        try
        {
            // Passing true includes inactive objects, and Single also proves that the entry
            // created exactly one component.
            var mono = Assert.Single(avatar.GetComponentsInChildren<TestingToggleMono>(true));
            Assert.Equal("Hair", mono.GameObject.Name);
            Assert.Equal(ETestingToggle.Wrinkles, mono.TestingToggle);
            Assert.Equal("Wrinkle Maps", mono.GameObjectName);
        }
        finally { EngineObject.Destroy(avatar); }
    }

    /// <summary>
    /// A switch must be given as text that matches a member name other than None. Different case,
    /// the text "1" and the number 1 are refused, as is an unknown setting, so a typing error in a
    /// template cannot pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("""{}""", "\"Toggle\" is missing")]
    [InlineData("""{ "Toggle": "None" }""", "\"Toggle\" is not one of Hair, Face")]
    [InlineData("""{ "Toggle": "hair" }""", "\"Toggle\" is not one of")]
    [InlineData("""{ "Toggle": "1" }""", "\"Toggle\" is not one of")]
    [InlineData("""{ "Toggle": 1 }""", "\"Toggle\" is not one of")]
    [InlineData("""{ "Toggle": "Hair", "ObjectName": 3 }""", "\"ObjectName\" is not a text")]
    [InlineData("""{ "Toggle": "Hair", "Colour": "red" }""", "unknown setting 'Colour'")]
    public void Bad_settings_fail_the_template_load_with_the_reason(string settings, string reason)
    {
        // The empty path means the avatar's root, which the message shows as '/'. The message must
        // name the kind and the place besides the reason, so that the faulty entry can be found in
        // a large template.
        var e = Assert.Throws<ContentException>(() => Build($$"""[ { "Kind": "TestingToggle", "Path": "", "Settings": {{settings}} } ]"""));
        Assert.Contains("component 'TestingToggle' at '/'", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
