/*
 * Loads a sample avatar through the same rig as a lesson, instantiates its prefab and inspects the
 * lip-sync components on that instance. One test checks the configuration and bindings; the other
 * plays generated audio through a manual device and watches the face's blend shapes frame by
 * frame. The audio system is started and shut down statically, so the shutdown sits in a finally
 * block to keep a failure from leaving it running.
 */
using Engine;
using Engine.LipSync;
using Modules.Animation;

namespace Corvelan.Tests.Content;

/// <summary>The sample avatars' templates carry the lip-sync rig that the content builder configured.</summary>
public sealed class AvatarRigTemplateTests : IClassFixture<ContentHostFixture>
{
    private readonly ContentHostFixture _host;

    public AvatarRigTemplateTests(ContentHostFixture host)
    {
        _host = host;
        _host.ClearFaults();
    }

    [Fact]
    public void A_loaded_avatar_is_rigged_with_the_preset_bound_to_its_own_meshes_and_bones()
    {
        using var rig = new AvatarLoadRig(_host.BaseUrl);
        rig.SetEnv("stg");
        rig.SetAvatar("Avatar_Persona01");
        var model = rig.StartLoad();
        Assert.True(rig.WaitLoaded());
        var avatar = GameObject.Instantiate(model.CharacterData!.Prefab!);

        var analyser = avatar.GetComponent<LipSyncAnalyser>()!;
        Assert.Equal(["w", "f", "t", "th", "ow", "ee", "oo"], analyser.Visemes.Select(v => v.Name));
        Assert.All(analyser.Visemes.SelectMany(v => v.Components), c => Assert.True(c.IsBound, c.Name));
        // Same compares references, so the bone must be the one in this instance's own hierarchy
        // and not the prefab's. The cast relies on the first component of the first viseme, "w",
        // being a bone component.
        Assert.Same(avatar.Transform.FindDeep("CC_Base_JawRoot"), ((BoneComponent)analyser.Visemes[0].Components[0]).Bone);
        Assert.Same(avatar.GetComponent<QueueProcessor>(), analyser.Queue);
        Assert.True(analyser.Settings.UseTimingOverride);
        Assert.Equal(0.853f, avatar.GetComponent<EmoteProcessor>()!.FindEmote("scrunch")!.Fraction);
        Assert.Equal(512, avatar.GetComponent<SilenceAnalyser>()!.Settings.BufferSize);
        Assert.NotNull(avatar.GetComponent<EyeController>());
        Assert.NotNull(avatar.GetComponent<SalsaAnimationsSuppressorComponent>());
    }

    /// <summary>
    /// The face is the face animator's alone: speech after a silence fires the lip-sync rig's emphasis
    /// emotes, and the suppressor on the loaded avatar keeps every one of them off the face.
    /// </summary>
    [Fact]
    public void Emphasis_emotes_fired_by_speech_never_reach_the_face_of_a_loaded_avatar()
    {
        using var rig = new AvatarLoadRig(_host.BaseUrl);
        rig.SetEnv("stg");
        rig.SetAvatar("Avatar_Persona01");
        var model = rig.StartLoad();
        Assert.True(rig.WaitLoaded());
        var avatar = GameObject.Instantiate(model.CharacterData!.Prefab!);
        var analyser = avatar.GetComponent<LipSyncAnalyser>()!;
        var emotes = avatar.GetComponent<EmoteProcessor>()!;
        var body = avatar.Transform.FindDeep("CC_Base_Body")!.GameObject.GetComponent<Engine.Rendering.SkinnedMeshRenderer>()!;
        // Collects the blend shapes the emotes can move, as indices on the body mesh. Names the
        // mesh lacks give a negative index and are dropped. An empty list would let the final
        // check pass without watching anything, hence the assertion that follows.
        var shapes = emotes.Emotes.SelectMany(e => e.Components).OfType<ShapeComponent>().SelectMany(c => c.ShapeNames)
            .Distinct().Select(body.GetBlendShapeIndex).Where(i => i >= 0).ToList();
        Assert.NotEmpty(shapes);

        // Half a second of silence, then a loud vowel, played to the analyser as the lesson's playback is.
        var device = new Engine.Audio.ManualAudioDevice();
        Assert.True(Engine.Audio.AudioSystem.Start(device, new Engine.Audio.AudioConfiguration(24000, 1, 256)));
        float strongest = 0f;
        try
        {
            // At 24000 samples a second this is 1.5 seconds: 12000 zeros, then one second of a
            // sine at half amplitude. A step of 0.12 radians per sample is about 458 Hz.
            var samples = new float[36000];
            for (int i = 12000; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 0.12f);
            var clip = Engine.Audio.AudioClip.Create("speech", samples.Length, 1, 24000, false);
            clip.SetData(samples, 0);
            var source = avatar.AddComponent<Engine.Audio.AudioSource>();
            source.Clip = clip;
            analyser.AudioSource = source;
            source.Play();
            var block = new float[256];
            // A frame pumps two blocks of 256 samples, so 90 frames play 46080, more than the
            // clip's 36000. The sound begins during the 24th frame.
            for (int frame = 0; frame < 90; frame++)
            {
                rig.T.Step();
                device.Pump(block);
                device.Pump(block);
                // The peak over the whole run is kept, so an emote that rose and faded between two
                // moments is still caught.
                foreach (int shape in shapes) strongest = Math.Max(strongest, body.GetBlendShapeWeight(shape));
            }
        }
        finally { Engine.Audio.AudioSystem.Shutdown(); }

        // Without a fired emphasis, a still face would prove nothing about the suppressor, so this
        // has to hold for the zero below to mean anything.
        Assert.True(emotes.EmphasisCycles >= 1, "no emphasis fired when the speech began");
        Assert.Equal(0f, strongest);
    }
}
