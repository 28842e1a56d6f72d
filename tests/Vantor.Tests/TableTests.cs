using Corvelan.Common;
using Corvelan.Common.Services;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.TTS;
using Modules.Animation;
using R3;

namespace Corvelan.Tests;

public class TableTests
{
    public static IEnumerable<object[]> AllEmotions() =>
        Enum.GetValues<FaceAnimationType>().Where(v => v != FaceAnimationType.None).Select(v => new object[] { v });

    [Theory]
    [MemberData(nameof(AllEmotions))]
    public void Every_emotion_has_a_key_that_maps_back_to_it(FaceAnimationType type)
    {
        var key = Extensions.GetKeyByFaceAnimationType(type);
        Assert.StartsWith("face_", key);
        Assert.Equal(type, Extensions.GetFaceAnimationTypeByKey(key));
    }

    [Theory]
    [InlineData("face_wink", FaceAnimationType.Wink)]
    [InlineData("face_idle_happy", FaceAnimationType.IdleHappy)]
    [InlineData("face_listen_nonchalant", FaceAnimationType.ListenNonchalant)]
    [InlineData("face_glad", FaceAnimationType.Glad)]
    [InlineData("Face_wink", FaceAnimationType.None)]
    [InlineData("face_wink ", FaceAnimationType.None)]
    [InlineData("wink", FaceAnimationType.None)]
    [InlineData("", FaceAnimationType.None)]
    [InlineData(null, FaceAnimationType.None)]
    public void Emotion_keys_match_exactly(string? key, FaceAnimationType expected) =>
        Assert.Equal(expected, Extensions.GetFaceAnimationTypeByKey(key));

    [Fact]
    public void The_emotion_table_has_24_distinct_keys_numbered_1_to_24()
    {
        var values = Enum.GetValues<FaceAnimationType>().Select(v => (int)v).ToArray();
        Assert.Equal(Enumerable.Range(0, 25), values);
        Assert.Equal(24, AllEmotions().Select(o => Extensions.GetKeyByFaceAnimationType((FaceAnimationType)o[0])).Distinct().Count());
        Assert.Equal(24, (int)FaceAnimationType.Wink);
        Assert.Equal(13, (int)FaceAnimationType.Glad);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(-1)]
    public void Values_outside_the_emotions_have_no_key(int value) =>
        Assert.Equal("", Extensions.GetKeyByFaceAnimationType((FaceAnimationType)value));

    [Fact]
    public void Body_animation_values_are_spaced()
    {
        Assert.Equal(new[] { 0, 1, 2, 100, 200, 300, 301, 302, 400 }, Enum.GetValues<BodyAnimationType>().Select(v => (int)v));
        Assert.Equal("Speaking_2", ((BodyAnimationType)301).ToString());
    }

    [Fact]
    public void Persona_genders_follow_the_table()
    {
        int[] males = { 100, 700, 800, 1000, 1200, 1300, 1600, 1950, 2200, 2400, 2500, 2700, 3000, 3100, 3400, 3600, 3700, 3900 };
        var personas = Enum.GetValues<EAvatar>().Where(a => a != EAvatar.None).ToArray();
        Assert.Equal(40, personas.Length);
        Assert.Equal(40, personas.Select(p => (int)p).Distinct().Count());
        foreach (var p in personas)
            Assert.Equal(males.Contains((int)p) ? EGender.Male : EGender.Female, p.GetGender());
    }

    [Theory]
    [InlineData(EAvatar.Persona23, 1950, EGender.Male)]
    [InlineData(EAvatar.Persona01, 2000, EGender.Female)]
    [InlineData(EAvatar.Persona22, 800, EGender.Male)]
    [InlineData(EAvatar.None, 0, EGender.Female)]
    [InlineData((EAvatar)123, 123, EGender.Female)]
    public void Persona_gender_edge_cases(EAvatar avatar, int value, EGender gender)
    {
        Assert.Equal(value, (int)avatar);
        Assert.Equal(gender, avatar.GetGender());
    }

    [Theory]
    [InlineData(EGender.Male, EGender.Female, false)]
    [InlineData(EGender.Unisex, EGender.Female, true)]
    [InlineData(EGender.Male, EGender.Unisex, true)]
    [InlineData(EGender.None, EGender.None, true)]
    [InlineData(EGender.Female, EGender.Female, true)]
    [InlineData(EGender.None, EGender.Male, false)]
    public void Clothing_fit(EGender cloth, EGender avatar, bool fits) => Assert.Equal(fits, cloth.IsFitFor(avatar));

    [Theory]
    [InlineData(EAudioFormat.pcm_16000, 16000)]
    [InlineData(EAudioFormat.pcm_22050, 22050)]
    [InlineData(EAudioFormat.pcm_24000, 24000)]
    [InlineData(EAudioFormat.pcm_44100, 44100)]
    [InlineData(EAudioFormat.mp3_44100, 44100)]
    public void Audio_format_sample_rates(EAudioFormat format, int rate)
    {
        Assert.Equal(rate, format.Frequency());
        Assert.Equal(format == EAudioFormat.mp3_44100, format.IsMp3());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-3)]
    public void Formats_without_a_sample_rate_fail(int value)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ((EAudioFormat)value).Frequency());
        Assert.Equal("audioFormat", e.ParamName);
        Assert.Equal((EAudioFormat)value, e.ActualValue);
    }

    [Fact]
    public void Fresh_configuration_records_are_empty_and_announce_edits()
    {
        var anims = new AnimationsConfig();
        Assert.Empty(anims.SpeakingAnims);
        Assert.Empty(anims.ListeningAnims);
        Assert.Empty(anims.BodyAnimsTime);
        Assert.Null(anims.Controller);
        Assert.Empty(anims.BodyAnimations);
        Assert.Empty(anims.BodyPlaceholders);
        Assert.Empty(anims.FacePlaceholders);
        var tts = new StreamTtsConfig();
        Assert.Equal((0f, 0, 0, 0f), (tts.Timeout, tts.AudioBufferLengthInSec, tts.AudioCacheMaxCount, tts.AudioCacheMaxSizeMb));
        Assert.Equal(EAudioFormat.None, tts.AudioFormat);
        Assert.Throws<ArgumentOutOfRangeException>(() => tts.AudioSampleRate);
        tts.AudioFormat = EAudioFormat.pcm_22050;
        Assert.Equal(22050, tts.AudioSampleRate);

        var camera = new CameraConfig();
        int edits = 0;
        camera.OnValidated.Subscribe(_ => edits++);
        camera.NotifyEdited();
        Assert.Equal(1, edits);
    }

    [Theory]
    [InlineData("Lesson")]
    [InlineData("")]
    [InlineData("anything")]
    public void No_scene_comes_from_the_content_catalogs(string name) => Assert.False(Scenes.IsAddressable(name));
}
