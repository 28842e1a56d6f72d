/*
 * Checks what the OneClickCC4_GameReadyBuild preset leaves on an avatar, and how PresetBuilder
 * refuses calls made out of order. Apart from the builder test, each test creates its own FaceRig,
 * runs the preset through Setup or through rig.Rig(), which hands back the analyser, and then
 * reads the components off rig.Avatar. Expected values are mostly literals, so a changed number in
 * the preset has to be changed here too.
 */
using System.Numerics;
using Engine.LipSync;
using Engine.LipSync.Presets;

namespace Engine.Tests.LipSync;

public class RigPresetTests
{
    [Fact]
    public void Setup_twice_adds_each_component_once_and_keeps_seven_visemes_and_eight_emotes()
    {
        using var rig = new FaceRig();
        OneClickCC4_GameReadyBuild.Setup(rig.Avatar, null);
        // The second call gets the same avatar. If it added components again, Assert.Single would
        // fail, and if it appended to the lists, the name sequences below would come out doubled.
        OneClickCC4_GameReadyBuild.Setup(rig.Avatar, null);

        Assert.Single(rig.Avatar.GetComponents<SilenceAnalyser>());
        Assert.Single(rig.Avatar.GetComponents<QueueProcessor>());
        Assert.Single(rig.Avatar.GetComponents<LipSyncAnalyser>());
        Assert.Single(rig.Avatar.GetComponents<EmoteProcessor>());
        var analyser = rig.Avatar.GetComponent<LipSyncAnalyser>()!;
        // This compares sequences, so the order of the names counts as well as their number.
        Assert.Equal(["w", "f", "t", "th", "ow", "ee", "oo"], analyser.Visemes.Select(v => v.Name));
        Assert.Equal(["exasper", "soften", "browsUp", "browUp", "squint", "focus", "flare", "scrunch"],
            rig.Avatar.GetComponent<EmoteProcessor>()!.Emotes.Select(e => e.Name));
    }

    [Fact]
    public void All_visemes_share_the_jaw_position_and_scale_and_differ_only_in_rotation()
    {
        using var rig = new FaceRig();
        var analyser = rig.Rig();
        // The jaw bone has to be the first component of every viseme. IsType accepts only the
        // exact type and returns the value already cast.
        var jaws = analyser.Visemes.Select(v => Assert.IsType<BoneComponent>(v.Components[0])).ToList();
        Assert.All(jaws, j =>
        {
            Assert.Equal(new Vector3(0.02461322f, 0.01624778f, 4.43144e-07f), j.Pose.Position);
            Assert.Equal(Vector3.One, j.Pose.Scale);
            // The pose stores a position, but the channels name only rotation and scale.
            Assert.Equal(BoneChannels.Rotation | BoneChannels.Scale, j.Channels);
            Assert.Equal(new ExpressionTiming(0.11f, 0f, 0.06f), j.Timing);
            Assert.Same(rig.Jaw, j.Bone);
        });
        // Seven distinct rotations among seven jaws means that no two visemes share one.
        Assert.Equal(7, jaws.Select(j => j.Pose.Rotation).Distinct().Count());
    }

    [Fact]
    public void Emote_fractions_and_flags_are_the_presets()
    {
        using var rig = new FaceRig();
        rig.Rig();
        var emotes = rig.Avatar.GetComponent<EmoteProcessor>()!;
        // The expected values come from the preset's own table, so this loop proves that the table
        // reaches the processor unchanged. The literals after the loop pin down actual numbers.
        foreach (var (name, fraction, always, shapes) in OneClickCC4_GameReadyBuild.Emotes)
        {
            var e = emotes.FindEmote(name)!;
            Assert.Equal(fraction, e.Fraction);
            Assert.Equal(always, e.IsAlwaysEmphasis);
            Assert.True(e.IsEmphasis);
            Assert.False(e.IsRandom || e.IsRepeater);
            Assert.Equal(shapes.Select(s => s.Shape), e.Components.Select(c => c.Name));
        }
        Assert.Equal(4, emotes.Settings.EmphasisEmotesPerCycle);
        Assert.False(emotes.Settings.RandomEmotes);
        var browsUp = emotes.FindEmote("browsUp")!.Components;
        Assert.Equal(new ExpressionTiming(0.2f, 0.1f, 0.15f), browsUp[0].Timing);
        Assert.Equal(new ExpressionTiming(0.25f, 0.2f, 0.1f), browsUp[1].Timing);
    }

    [Fact]
    public void Settings_reach_the_analyser_and_the_silence_analyser()
    {
        using var rig = new FaceRig();
        var a = rig.Rig().Settings;
        // Exact float comparison works here because the settings are expected to hold the very
        // same literals, with no arithmetic in between.
        Assert.Equal(0.095f, a.AnalysisInterval);
        Assert.Equal((0.015f, 0.75f), (a.LowCutoff, a.HighCutoff));
        Assert.True(a.AutoAdjustAnalysis && a.AdvancedDynamics && a.UseTimingOverride);
        Assert.False(a.AutoAdjustMicrophone || a.Jitter);
        Assert.Equal((0.5f, 0f), (a.PrimaryBias, a.SecondaryMix));
        Assert.Equal((0.125f, -0.18f, -0.213f), (a.GlobalOnTime, a.GlobalOffBalance, a.GlobalNuanceBalance));
        var s = rig.Avatar.GetComponent<SilenceAnalyser>()!.Settings;
        Assert.Equal((512, 0.9f, 0.4f, 0.7f, 0.98f), (s.BufferSize, s.SilenceThreshold, s.TimingStartPoint, s.TimingEndVariance, s.SilenceSampleWeight));
    }

    [Fact]
    public void Mesh_searches_ignore_case_and_leave_other_meshes_alone()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        var wide = (ShapeComponent)a.Visemes.First(v => v.Name == "ee").Components[1];
        Assert.Equal("V_Wide", wide.Name);
        Assert.Equal(1, wide.BoundCount); // the body only: "^CC_(base|game)_Body.*$" finds "CC_Base_Body", not the hair
        var tongueIn = (ShapeComponent)a.Visemes[0].Components[2];
        Assert.Equal(2, tongueIn.BoundCount); // body and tongue
        // The component's name is the failure message, so a search that finds no mesh or bone can
        // be traced to its shape.
        Assert.All(a.Visemes.SelectMany(v => v.Components), c => Assert.True(c.IsBound, c.Name));
    }

    [Fact]
    public void A_builder_call_without_a_current_configuration_says_what_is_missing()
    {
        // A new builder has no current configuration, and the exception must name the call that
        // has to come first.
        var b = new PresetBuilder();
        var e = Assert.Throws<InvalidOperationException>(() => b.AddMeshSearch("^x$"));
        Assert.Contains("NewConfiguration", e.Message);
        b.NewConfiguration(PresetKind.LipSync);
        // The current configuration is now a lip-sync one, so a setter for emotes is still
        // refused.
        Assert.Throws<InvalidOperationException>(() => b.SetEmoteFlags(false, true, false, 1, false));
        // A configuration is needed first, or the InvalidOperationException above would come
        // instead. Throws wants the exact type, so a subclass of ArgumentException from the regex
        // parser would not pass.
        Assert.Throws<ArgumentException>(() => b.AddMeshSearch("(unclosed"));
    }
}
