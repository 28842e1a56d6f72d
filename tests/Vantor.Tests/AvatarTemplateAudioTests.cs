/*
 * Builds the sample avatar from its template and checks its speech audio: one source on the root
 * object, which the lip-sync analyser uses. It also checks that a template giving the audio source
 * a setting is refused while it is being built. The two helpers at the top are shared with the
 * face synchroniser tests.
 */
using ContentBuilder;
using Corvelan.Lesson.Animation;
using Corvelan.Common.Avatars;
using Corvelan.Testing.Toggles;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Content.Gltf;
using Engine.LipSync;
using Modules.Animation;

namespace Corvelan.Tests;

/// <summary>The audio source that a sample avatar's template brings for its speech.</summary>
public class AvatarTemplateAudioTests
{
    /// <summary>
    /// Registers the application's own component kinds, so the template is built with the same set
    /// as in the app. Each call returns a new registry.
    /// </summary>
    internal static ComponentKindRegistry Kinds()
    {
        var registry = new ComponentKindRegistry();
        VantorApp.RegisterContentKinds(registry);
        return registry;
    }

    internal static (TemplateRecord Record, GltfModel Model) SampleBundle() => SampleContent.BundleTemplate(AvatarStyle.Mia);

    [Fact]
    public void The_sample_template_puts_one_audio_source_on_the_root_and_the_lip_sync_analyser_listens_to_it()
    {
        var (record, model) = SampleBundle();
        Assert.Equal(AudioSourceComponentKind.Name, record.Components[0].Kind);
        // The file callback throws, so the build succeeds only if the template needs no file
        // beyond the model passed in.
        var avatar = TemplateLoader.Build("sample", record, model, _ => throw new FileNotFoundException(), Kinds()).Instantiate();
        try
        {
            // Passing true also searches inactive objects, so a second source hidden on one of
            // them would fail the test.
            var source = Assert.Single(avatar.GetComponentsInChildren<AudioSource>(true));
            Assert.Same(avatar, source.GameObject);
            Assert.Same(source, avatar.GetComponent<LipSyncAnalyser>()!.AudioSource);
        }
        finally { EngineObject.Destroy(avatar); }
    }

    [Fact]
    public void An_audio_source_entry_with_settings_fails_the_load()
    {
        var (_, model) = SampleBundle();
        var record = TemplateRecord.Parse("""{ "Model": "avatar.glb", "Components": [ { "Kind": "AudioSource", "Settings": { "Volume": 2 } } ] }"""u8, "test");
        // The model is the valid sample one and the kind is known, which leaves the Volume setting
        // as the reason for the failure. The exception must come from Build, before any instance
        // exists.
        var e = Assert.Throws<ContentException>(() => TemplateLoader.Build("test", record, model, _ => throw new FileNotFoundException(), Kinds()));
        Assert.Contains("unknown setting 'Volume'", e.Message);
    }
}
