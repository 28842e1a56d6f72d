/*
 * Pins the numbers, names and texts that the program shares with its host and its stored data, so
 * that an accidental renaming, renumbering or reordering fails a test. The larger tables are
 * written out by hand and used twice: row by row through a theory, and as a whole to prove that no
 * member is missing or extra. Reflection supplies the declared side of those comparisons. The
 * remaining tests cover small lookup functions at their edges and the initial state of the
 * configuration objects.
 */
using Corvelan.Common;
using Corvelan.Common.Services;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.TTS;
using Modules.Animation;
using R3;

namespace Corvelan.Tests;

public class TableTests
{
    /// <summary>The emotion table as the host knows it: value, member, key constant, key. Written out, not taken from the code.</summary>
    public static readonly TheoryData<int, string, string, string> EmotionTable = new()
    {
        { 1, "IdleHappy", "FaceIdleHappy", "face_idle_happy" },
        { 2, "IdleNeutral", "FaceIdleNeutral", "face_idle_neutral" },
        { 3, "IdleSad", "FaceIdleSad", "face_idle_sad" },
        { 4, "Amused", "FaceAmused", "face_amused" },
        { 5, "Bouncy", "FaceBouncy", "face_bouncy" },
        { 6, "Confused", "FaceConfused", "face_confused" },
        { 7, "Contempt", "FaceContempt", "face_contempt" },
        { 8, "Disagree", "FaceDisagree", "face_disagree" },
        { 9, "Disbelief", "FaceDisbelief", "face_disbelief" },
        { 10, "ExploreLeft", "FaceExploreLeft", "face_explore_left" },
        { 11, "ExploreRight", "FaceExploreRight", "face_explore_right" },
        { 12, "Frightened", "FaceFrightened", "face_frightened" },
        { 13, "Glad", "FaceGlad", "face_glad" },
        { 14, "Grin", "FaceGrin", "face_grin" },
        { 15, "Helpless", "FaceHelpless", "face_helpless" },
        { 16, "Incredulous", "FaceIncredulous", "face_incredulous" },
        { 17, "ListenHappy", "FaceListenHappy", "face_listen_happy" },
        { 18, "ListenNonchalant", "FaceListenNonchalant", "face_listen_nonchalant" },
        { 19, "ListenSerious", "FaceListenSerious", "face_listen_serious" },
        { 20, "Miffed", "FaceMiffed", "face_miffed" },
        { 21, "Mopey", "FaceMopey", "face_mopey" },
        { 22, "Pleased", "FacePleased", "face_pleased" },
        { 23, "Satisfied", "FaceSatisfied", "face_satisfied" },
        { 24, "Wink", "FaceWink", "face_wink" },
    };

    /// <summary>
    /// Checks both directions of the lookup, from emotion to key and back, and then reads the
    /// constant by its field name. GetValue takes null because the constants are static. A new
    /// emotion needs an enumeration member, a constant and an entry in both lookups.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmotionTable))]
    public void Each_emotion_has_its_value_name_and_host_key(int value, string member, string constant, string key)
    {
        var type = (FaceAnimationType)value;
        Assert.Equal(member, type.ToString());
        Assert.Equal(key, Extensions.GetKeyByFaceAnimationType(type));
        Assert.Equal(type, Extensions.GetFaceAnimationTypeByKey(key));
        Assert.Equal(key, typeof(Constants).GetField(constant)!.GetValue(null));
    }

    [Fact]
    public void There_are_exactly_the_24_emotions_and_None()
    {
        // Enum.GetNames sorts by value, so this holds only while None comes first and the rows
        // rise from 1 to 24.
        Assert.Equal(new[] { "None" }.Concat(EmotionTable.Select(row => (string)row[1])), Enum.GetNames<FaceAnimationType>());
        // Both sides are sorted ordinally because only the set of keys matters here. A public
        // constant added to the class without a table row makes the lists differ.
        Assert.Equal(EmotionTable.Select(row => (string)row[3]).Order(StringComparer.Ordinal),
            typeof(Constants).GetFields().Select(f => (string)f.GetValue(null)!).Order(StringComparer.Ordinal));
    }

    /// <summary>The tutor personas in declaration order: position, member, value, gender. Written out, not taken from the code.</summary>
    public static readonly TheoryData<int, string, int, EGender> PersonaTable = new()
    {
        { 1, "Persona01", 2000, EGender.Female },
        { 2, "Persona02", 100, EGender.Male },
        { 3, "Persona03", 200, EGender.Female },
        { 4, "Persona04", 300, EGender.Female },
        { 5, "Persona05", 400, EGender.Female },
        { 6, "Persona06", 500, EGender.Female },
        { 7, "Persona07", 600, EGender.Female },
        { 8, "Persona08", 700, EGender.Male },
        { 9, "Persona09", 900, EGender.Female },
        { 10, "Persona10", 2100, EGender.Female },
        { 11, "Persona11", 1000, EGender.Male },
        { 12, "Persona12", 1200, EGender.Male },
        { 13, "Persona13", 1300, EGender.Male },
        { 14, "Persona14", 2700, EGender.Male },
        { 15, "Persona15", 1400, EGender.Female },
        { 16, "Persona16", 1500, EGender.Female },
        { 17, "Persona17", 1100, EGender.Female },
        { 18, "Persona18", 1600, EGender.Male },
        { 19, "Persona19", 1700, EGender.Female },
        { 20, "Persona20", 1800, EGender.Female },
        { 21, "Persona21", 1900, EGender.Female },
        { 22, "Persona22", 800, EGender.Male },
        { 23, "Persona23", 1950, EGender.Male },
        { 24, "Persona24", 2800, EGender.Female },
        { 25, "Persona25", 2200, EGender.Male },
        { 26, "Persona26", 2300, EGender.Female },
        { 27, "Persona27", 2400, EGender.Male },
        { 28, "Persona28", 2500, EGender.Male },
        { 29, "Persona29", 2900, EGender.Female },
        { 30, "Persona30", 3000, EGender.Male },
        { 31, "Persona31", 3100, EGender.Male },
        { 32, "Persona32", 3200, EGender.Female },
        { 33, "Persona33", 3300, EGender.Female },
        { 34, "Persona34", 3400, EGender.Male },
        { 35, "Persona35", 3500, EGender.Female },
        { 36, "Persona36", 3600, EGender.Male },
        { 37, "Persona37", 3700, EGender.Male },
        { 38, "Persona38", 3800, EGender.Female },
        { 39, "Persona39", 3900, EGender.Male },
        { 40, "Persona40", 4000, EGender.Female },
    };

    /// <summary>
    /// The value and the position are separate facts: Persona01 is declared first but has the value
    /// 2000, while Persona02 is second with 100. Both are checked, so neither renumbering nor
    /// moving a member goes unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(PersonaTable))]
    public void Each_persona_has_its_value_and_gender(int position, string member, int value, EGender gender)
    {
        // Parses by name and throws if the member does not exist, so a renamed persona fails here
        // before its value is compared.
        var persona = Enum.Parse<EAvatar>(member);
        Assert.Equal(value, (int)persona);
        Assert.Equal(gender, persona.GetGender());
        // Index 0 of the declared names is None, so the positions in the table, which start at 1,
        // can be used as they are.
        Assert.Equal(member, DeclaredPersonas()[position]);
    }

    /// <summary>
    /// Lists the members in source order by sorting on the metadata token, which Enum.GetNames
    /// cannot do because it sorts by value: Persona02 with 100 would come ahead of Persona01 with
    /// 2000. Asking for static fields leaves out the instance field in which an enumeration keeps
    /// its number.
    /// </summary>
    private static string[] DeclaredPersonas() =>
        typeof(EAvatar).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();

    [Fact]
    public void There_are_exactly_the_40_personas_after_None()
    {
        // Compares the whole sequence, so an added, removed or moved persona fails even if each
        // row of the table still passes by itself.
        Assert.Equal(new[] { "None" }.Concat(PersonaTable.Select(row => (string)row[1])), DeclaredPersonas());
        Assert.Equal(0, (int)EAvatar.None);
    }

    /// <summary>
    /// Each pair ties a constant's name to its text, and the sequence comparison also fixes the
    /// order and the count. Some texts end in a space, such as "Log: ", because a payload is
    /// appended to them; trimming one would change the message.
    /// </summary>
    [Fact]
    public void The_host_protocol_texts_are_the_twelve_constants_in_order()
    {
        var expected = new[]
        {
            ("CORE_MESSAGES_RECEIVER_NAME", "CoreFlutterMessagesReceiver"),
            ("ACTIVITY_MESSAGES_LISTENER_NAME", "ActivityFlutterMessagesReceiver"),
            ("CORE_LOADED_CALLBACK", "Core loaded"),
            ("ACTIVITY_LOADED_CALLBACK", "Activity loaded"),
            ("ACTIVITY_UNLOADED_CALLBACK", "Activity unloaded"),
            ("LOG_CALLBACK_START_KEY", "Log: "),
            ("ASSET_BUNDLE_REQUEST_SENT_CALLBACK", "Asset bundle download request sent"),
            ("ASSET_BUNDLE_REQUEST_DOWNLOAD_PROGRESS_CALLBACK", "Asset bundle download progress: "),
            ("ASSET_BUNDLE_REQUEST_FAILED_CALLBACK", "Asset bundle download failed: "),
            ("ASSET_BUNDLE_REQUEST_COMPLETED_CALLBACK", "Asset bundle download completed"),
            ("ACTIVITY_READY_CALLBACK", "Activity ready"),
            ("TTS_SENTENCE_ENDED_CALLBACK", "TTS message ended: "),
        };
        // Sorted by metadata token, as in DeclaredPersonas, since reflection does not promise to
        // return fields in source order.
        var declared = typeof(Corvelan.Core.Flutter.FlutterConstants).GetFields().OrderBy(f => f.MetadataToken).Select(f => (f.Name, (string)f.GetValue(null)!));
        Assert.Equal(expected, declared);
    }

    /// <summary>
    /// The lookup neither ignores case nor trims: "Face_wink" and "face_wink " both give None. An
    /// unknown key or null also gives None and does not throw, so a caller must test for None to
    /// notice a bad key.
    /// </summary>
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

    /// <summary>
    /// The emotions fill 1 to 24, so 0 (None) and 25 are the nearest values outside on either side.
    /// They yield an empty text and no exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(-1)]
    public void Values_outside_the_emotions_have_no_key(int value) =>
        Assert.Equal("", Extensions.GetKeyByFaceAnimationType((FaceAnimationType)value));

    [Fact]
    public void Body_animation_values_are_spaced()
    {
        // Enum.GetValues returns the values in ascending order, so the list can be compared
        // directly. The gaps leave room to add a variant to a group without renumbering: the 300
        // group holds 300, 301 and 302.
        Assert.Equal(new[] { 0, 1, 2, 100, 200, 300, 301, 302, 400 }, Enum.GetValues<BodyAnimationType>().Select(v => (int)v));
        Assert.Equal("Speaking_2", ((BodyAnimationType)301).ToString());
    }

    /// <summary>
    /// None and the undefined value 123 both come out as Female, so the gender lookup falls back to
    /// Female and does not reject unknown values. A new male persona therefore has to be added to
    /// the lookup explicitly.
    /// </summary>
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

    /// <summary>
    /// Clothing fits when the two genders are equal or when either side is Unisex. None is no
    /// wildcard: it fits None but not Male.
    /// </summary>
    [Theory]
    [InlineData(EGender.Male, EGender.Female, false)]
    [InlineData(EGender.Unisex, EGender.Female, true)]
    [InlineData(EGender.Male, EGender.Unisex, true)]
    [InlineData(EGender.None, EGender.None, true)]
    [InlineData(EGender.Female, EGender.Female, true)]
    [InlineData(EGender.None, EGender.Male, false)]
    public void Clothing_fit(EGender cloth, EGender avatar, bool fits) => Assert.Equal(fits, cloth.IsFitFor(avatar));

    /// <summary>
    /// The rate follows the number in the member's name, and mp3_44100 shares 44100 with the PCM
    /// format of that rate. The rate alone thus cannot tell the two apart, which is what IsMp3 is
    /// for.
    /// </summary>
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

    /// <summary>
    /// The value 0 is None, while 6 and -3 are not expected formats. The exception carries the
    /// offending value, so a log shows which number arrived.
    /// </summary>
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
        // The collections start out empty, not null, so code can loop over a fresh configuration
        // without a null check. Controller is the one reference here that starts as null.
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
        // The sample rate is worked out from the format at each read, so with the format None
        // reading it throws. Once the format is pcm_22050 the same property returns 22050.
        Assert.Throws<ArgumentOutOfRangeException>(() => tts.AudioSampleRate);
        tts.AudioFormat = EAudioFormat.pcm_22050;
        Assert.Equal(22050, tts.AudioSampleRate);

        var camera = new CameraConfig();
        int edits = 0;
        // Unlike a stored property, this stream delivers nothing on subscription, so one call to
        // NotifyEdited leaves the count at exactly 1.
        camera.OnValidated.Subscribe(_ => edits++);
        camera.NotifyEdited();
        Assert.Equal(1, edits);
    }

    /// <summary>
    /// The answer is false for a real scene name, for an empty one and for a made-up one alike.
    /// </summary>
    [Theory]
    [InlineData("Lesson")]
    [InlineData("")]
    [InlineData("anything")]
    public void No_scene_comes_from_the_content_catalogs(string name) => Assert.False(Scenes.IsAddressable(name));
}
