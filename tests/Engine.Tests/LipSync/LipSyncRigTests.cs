/*
 * Tests storing a rigged avatar's lip sync setup as JSON and loading it onto another.
 * LipSyncRigWriter.Capture turns the components into kind and settings pairs; LipSyncRig.Register
 * supplies the loader for each kind. Loading has two stages: the settings are read once into an
 * applier, which then puts a component on an avatar. The tests cover a full round trip, one
 * applier used on two avatars, and settings that must be refused.
 */
using System.Text.Json;
using Engine.Content;
using Engine.LipSync;

namespace Engine.Tests.LipSync;

public class LipSyncRigTests
{
    /// <summary>
    /// Runs only the reading stage: looks up the kind and hands it the settings, without touching
    /// an avatar. The applier it returns can be called later, and more than once.
    /// </summary>
    private static ComponentApplier Prepare(ComponentKindRegistry registry, string kind, JsonElement settings)
    {
        Assert.True(registry.TryGet(kind, out var k));
        return k(new ComponentLoadContext("avatar.template.json", kind, "", settings, null!, f => f));
    }

    /// <summary>
    /// JSON objects compare by reference, so the captures are turned into text to compare them by
    /// content.
    /// </summary>
    private static List<(string Kind, string Json)> Texts(List<(string Kind, System.Text.Json.Nodes.JsonObject Settings)> entries) =>
        entries.Select(e => (e.Kind, e.Settings.ToJsonString())).ToList();

    [Fact]
    public void A_stored_rig_puts_the_same_configuration_on_a_fresh_avatar_bound_to_its_own_meshes()
    {
        using var rig = new FaceRig();
        rig.Rig();
        // Set by hand after the preset, so that finding 3 on the copy proves the value came
        // through the stored rig.
        rig.Avatar.AddComponent<EyeController>().Settings.BlinkIntervalMin = 3f;
        var stored = LipSyncRigWriter.Capture(rig.Avatar);
        // Capture's order is also the order in which the loop below applies the kinds, with the
        // queue processor first.
        Assert.Equal([LipSyncRig.QueueProcessorKind, LipSyncRig.AnalyserKind, LipSyncRig.EmoteProcessorKind, LipSyncRig.SilenceAnalyserKind, LipSyncRig.EyeControllerKind],
            stored.Select(s => s.Kind));

        var registry = new ComponentKindRegistry();
        LipSyncRig.Register(registry);
        LipSyncRig.Register(registry); // twice is harmless
        var copy = FaceRig.BuildAvatar("Copy");
        foreach (var (kind, settings) in stored)
            Prepare(registry, kind, JsonDocument.Parse(settings.ToJsonString()).RootElement)(copy, copy);

        // Capturing the copy again must give the same text, which covers each stored field without
        // naming it.
        Assert.Equal(Texts(stored), Texts(LipSyncRigWriter.Capture(copy)));
        var a = copy.GetComponent<LipSyncAnalyser>()!;
        // Equal text says nothing about references, so these checks make sure that the copy uses
        // its own queue and its own jaw bone, not those of the source avatar.
        Assert.Same(copy.GetComponent<QueueProcessor>(), a.Queue);
        var jaw = (BoneComponent)a.Visemes[^1].Components[0];
        Assert.Same(copy.Transform.FindDeep("CC_Base_JawRoot"), jaw.Bone);
        var wide = (ShapeComponent)a.Visemes.First(v => v.Name == "ee").Components[1];
        // The hair mesh has a V_Wide shape too, so a count of 1 shows the stored mesh searches
        // still leave it out.
        Assert.Equal(1, wide.BoundCount);
        Assert.Equal(0.628f, copy.GetComponent<EmoteProcessor>()!.FindEmote("exasper")!.Fraction);
        Assert.Equal(3f, copy.GetComponent<EyeController>()!.Settings.BlinkIntervalMin);
        Assert.Equal(0.7f, copy.GetComponent<SilenceAnalyser>()!.Settings.TimingEndVariance);
    }

    [Theory]
    [InlineData(LipSyncRig.AnalyserKind)]
    [InlineData(LipSyncRig.EmoteProcessorKind)]
    [InlineData(LipSyncRig.SilenceAnalyserKind)]
    [InlineData(LipSyncRig.EyeControllerKind)]
    public void Every_instance_gets_its_own_copy_of_the_stored_settings(string kind)
    {
        using var rig = new FaceRig();
        var registry = new ComponentKindRegistry();
        LipSyncRig.Register(registry);
        // Empty settings load without error, so each kind falls back on its defaults. The single
        // applier is used for both avatars, which is where a shared settings object would come
        // from.
        var apply = Prepare(registry, kind, JsonDocument.Parse("{}").RootElement);
        var first = FaceRig.BuildAvatar("First");
        var second = FaceRig.BuildAvatar("Second");
        apply(first, first);
        apply(second, second);

        // Equal settings, but each avatar's own: a change to one must not reach the other.
        Func<GameObject, object> settingsOf = kind switch
        {
            LipSyncRig.AnalyserKind => o => o.GetComponent<LipSyncAnalyser>()!.Settings,
            LipSyncRig.EmoteProcessorKind => o => o.GetComponent<EmoteProcessor>()!.Settings,
            LipSyncRig.SilenceAnalyserKind => o => o.GetComponent<SilenceAnalyser>()!.Settings,
            _ => o => o.GetComponent<EyeController>()!.Settings,
        };
        Assert.NotSame(settingsOf(first), settingsOf(second));
        // Passes for two separate objects only because settings compare by value; together with
        // the check above it means equal copies.
        Assert.Equal(settingsOf(first), settingsOf(second));
    }

    /// <summary>
    /// Each row breaks one thing: a wrong type, a pattern that does not parse, a missing field, an
    /// unknown component type and a list of the wrong length. Nested fields are named by their full
    /// path with indexes, as in Visemes[0].Components[0].Position.
    /// </summary>
    [Theory]
    [InlineData(LipSyncRig.AnalyserKind, """{"LowCutoff":"low"}""", "\"LowCutoff\" is not a finite number")]
    [InlineData(LipSyncRig.AnalyserKind, """{"MeshSearches":["(unclosed"]}""", "MeshSearches")]
    [InlineData(LipSyncRig.AnalyserKind, """{"Visemes":[{"Name":"w","Components":[{"Type":"Bone","Name":"j","Bone":"^J$","Timing":[0,0,0]}]}]}""", "\"Visemes[0].Components[0].Position\" is missing")]
    [InlineData(LipSyncRig.EmoteProcessorKind, """{"Emotes":[{"Name":"e","Components":[{"Type":"Spin","Name":"x","Timing":[0,0,0]}]}]}""", "\"Emotes[0].Components[0].Type\" names an unknown component type 'Spin'")]
    [InlineData(LipSyncRig.EyeControllerKind, """{"BlinkTiming":[1,2]}""", "\"BlinkTiming\" is not a list of 3 finite numbers")]
    public void Bad_stored_settings_fail_the_load_naming_the_kind_and_the_field(string kind, string json, string expected)
    {
        var registry = new ComponentKindRegistry();
        LipSyncRig.Register(registry);
        // The error has to come from the reading stage: no applier is called here, so bad settings
        // fail before an avatar is changed.
        var e = Assert.Throws<ContentException>(() => Prepare(registry, kind, JsonDocument.Parse(json).RootElement));
        Assert.Contains(kind, e.Message);
        Assert.Contains(expected, e.Message);
    }
}
