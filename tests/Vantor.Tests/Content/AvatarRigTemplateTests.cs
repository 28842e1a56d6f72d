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
        Assert.Same(avatar.Transform.FindDeep("CC_Base_JawRoot"), ((BoneComponent)analyser.Visemes[0].Components[0]).Bone);
        Assert.Same(avatar.GetComponent<QueueProcessor>(), analyser.Queue);
        Assert.True(analyser.Settings.UseTimingOverride);
        Assert.Equal(0.853f, avatar.GetComponent<EmoteProcessor>()!.FindEmote("scrunch")!.Fraction);
        Assert.Equal(512, avatar.GetComponent<SilenceAnalyser>()!.Settings.BufferSize);
        Assert.NotNull(avatar.GetComponent<EyeController>());
        Assert.NotNull(avatar.GetComponent<SalsaAnimationsSuppressorComponent>());
    }
}
