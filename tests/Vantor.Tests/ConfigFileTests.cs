/*
 * Checks that JSON config files are read strictly and that an error says where the problem is.
 * Each group of tests starts from a valid text, replaces one piece of it and parses the result,
 * expecting a ConfigFileException with the file name, the field path and the kind of problem.
 * Parse works on text, while Load reads from a directory. Problems with the whole document leave
 * the field null.
 */
using Corvelan.Common.Addressable;
using Corvelan.Common.Data;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.TTS;
using Modules.Animation;

namespace Corvelan.Tests;

public class ConfigFileTests
{
    /// <summary>
    /// The rows below replace exact pieces of this text. If a piece is changed here but not there,
    /// Replace finds nothing, the text stays valid and the row fails because no exception is
    /// thrown.
    /// </summary>
    private const string GoodDev = "{\"VantorBuildVer\":\"1.2\",\"BundlesVer\":\"7\",\"EditorEnv\":\"stg\",\"EditorPreviewNumber\":4,"
        + "\"HandleAddressables_0_675_Issue\":true,\"AddressablesMaxLoadAttempts\":3,\"TexturesRequestRetryDelay\":500}";

    [Fact]
    public void A_complete_file_gives_the_record()
    {
        var dev = ConfigFile.Parse<DevConfig>(GoodDev, DevConfig.FILE_NAME);
        Assert.Equal(("1.2", "7", EEnv.stg, 4, true, 3, 500),
            (dev.VantorBuildVer, dev.BundlesVer, dev.EditorEnv, dev.EditorPreviewNumber, dev.HandleAddressables_0_675_Issue, dev.AddressablesMaxLoadAttempts, dev.TexturesRequestRetryDelay));
    }

    /// <summary>
    /// The rows cover a field left out, a number below its minimum, a wrong type, an unknown enum
    /// name, a number in place of an enum name, an extra field and a string in place of a boolean.
    /// The first one removes the comma with the field, so the text remains valid JSON and the
    /// missing field is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("\"AddressablesMaxLoadAttempts\":3,", "", "AddressablesMaxLoadAttempts", "missing")]
    [InlineData("\"AddressablesMaxLoadAttempts\":3", "\"AddressablesMaxLoadAttempts\":0", "AddressablesMaxLoadAttempts", "at least 1")]
    [InlineData("\"AddressablesMaxLoadAttempts\":3", "\"AddressablesMaxLoadAttempts\":\"three\"", "AddressablesMaxLoadAttempts", "whole number")]
    [InlineData("\"EditorEnv\":\"stg\"", "\"EditorEnv\":\"staging\"", "EditorEnv", "EEnv value")]
    [InlineData("\"EditorEnv\":\"stg\"", "\"EditorEnv\":7", "EditorEnv", "not a EEnv value")]
    [InlineData("\"TexturesRequestRetryDelay\":500", "\"TexturesRequestRetryDelay\":500,\"Extra\":1", "Extra", "unknown field")]
    [InlineData("\"HandleAddressables_0_675_Issue\":true", "\"HandleAddressables_0_675_Issue\":\"yes\"", "HandleAddressables_0_675_Issue", "boolean")]
    public void A_bad_developer_file_names_the_field(string from, string to, string field, string problem)
    {
        var e = Assert.Throws<ConfigFileException>(() => ConfigFile.Parse<DevConfig>(GoodDev.Replace(from, to), DevConfig.FILE_NAME));
        Assert.Equal(DevConfig.FILE_NAME, e.FileName);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        // The full prefix is fixed here, so rewording the message breaks this test even when the
        // field and file are right.
        Assert.StartsWith("Config file 'Dev.json', field '" + field + "': ", e.Message);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "expected a JSON object")]
    public void A_file_that_is_no_record_is_named(string json, string problem)
    {
        var e = Assert.Throws<ConfigFileException>(() => ConfigFile.Parse<DevConfig>(json, DevConfig.FILE_NAME));
        // The fault lies in the document as a whole, so there is no field to name.
        Assert.Null(e.Field);
        Assert.Contains(problem, e.Message);
    }

    private const string GoodTts = "{\"Timeout\":10,\"ValidSpeechRateRange\":{\"X\":0.5,\"Y\":2},\"AudioBufferLengthInSec\":30,"
        + "\"AudioFormat\":\"pcm_16000\",\"AudioCacheMaxCount\":5,\"AudioCacheMaxSizeMb\":10}";

    /// <summary>
    /// 1e39 is valid JSON but exceeds the largest float, about 3.4e38, and must be refused instead
    /// of becoming infinity. An X of 3 with a Y of 2 is a range whose ends are reversed, so the
    /// error names the whole vector; a missing Y names just that part. The name None is refused as
    /// an audio format just like an unknown one.
    /// </summary>
    [Theory]
    [InlineData("\"Timeout\":10", "\"Timeout\":0", "Timeout")]
    [InlineData("\"Timeout\":10", "\"Timeout\":1e39", "Timeout")]
    [InlineData("{\"X\":0.5,\"Y\":2}", "{\"X\":0.5}", "ValidSpeechRateRange.Y")]
    [InlineData("{\"X\":0.5,\"Y\":2}", "{\"X\":3,\"Y\":2}", "ValidSpeechRateRange")]
    [InlineData("\"AudioFormat\":\"pcm_16000\"", "\"AudioFormat\":\"None\"", "AudioFormat")]
    [InlineData("\"AudioFormat\":\"pcm_16000\"", "\"AudioFormat\":\"wav\"", "AudioFormat")]
    [InlineData("\"AudioBufferLengthInSec\":30", "\"AudioBufferLengthInSec\":0", "AudioBufferLengthInSec")]
    public void A_bad_speech_file_names_the_field(string from, string to, string field)
    {
        var e = Assert.Throws<ConfigFileException>(() => ConfigFile.Parse<StreamTtsConfig>(GoodTts.Replace(from, to), StreamTtsConfig.FILE_NAME));
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void Speech_and_animation_files_are_read_with_their_vectors_lists_and_tables()
    {
        var tts = ConfigFile.Parse<StreamTtsConfig>(GoodTts, StreamTtsConfig.FILE_NAME);
        Assert.Equal((0.5f, 2f), (tts.ValidSpeechRateRange.X, tts.ValidSpeechRateRange.Y));
        Assert.Equal(EAudioFormat.pcm_16000, tts.AudioFormat);

        // A null Controller and empty tables are accepted, so these fields must be present but
        // need no content.
        const string anims = "{\"Controller\":null,\"BodyAnimations\":{},\"BodyPlaceholders\":{},\"FacePlaceholders\":{},\"BodyAnimsInNonFullbodyView\":true,\"RootMotion\":false,\"Greeting\":true,\"BodyTransitionToSpeakingDuration\":0.2,"
            + "\"BodyTransitionToListeningDuration\":0.4,\"FaceTransitionDuration\":0.1,\"SpeakingAnims\":[\"Speaking_2\"],"
            + "\"ListeningAnims\":[\"Listening\",\"Idle_1\"],\"BodyAnimsTime\":{\"Speaking_2\":{\"X\":1,\"Y\":3}}}";
        var a = ConfigFile.Parse<AnimationsConfig>(anims, AnimationsConfig.FILE_NAME);
        Assert.Equal(new[] { BodyAnimationType.Speaking_2 }, a.SpeakingAnims);
        Assert.Equal(3f, a.BodyAnimsTime[BodyAnimationType.Speaking_2].Y);

        // The closing bracket in the searched text limits the replacement to the list; the same
        // name is also a key in BodyAnimsTime, where it is followed by a colon. The error names
        // the list without an index.
        var bad = Assert.Throws<ConfigFileException>(() => ConfigFile.Parse<AnimationsConfig>(anims.Replace("\"Speaking_2\"]", "\"Dancing\"]"), AnimationsConfig.FILE_NAME));
        Assert.Equal("SpeakingAnims", bad.Field);
    }

    private const string GoodAnims = "{\"Controller\":null,\"BodyAnimations\":{},\"BodyPlaceholders\":{},\"FacePlaceholders\":{},\"BodyAnimsInNonFullbodyView\":true,\"RootMotion\":false,\"Greeting\":true,\"BodyTransitionToSpeakingDuration\":0.2,"
        + "\"BodyTransitionToListeningDuration\":0.4,\"FaceTransitionDuration\":0.1,\"SpeakingAnims\":[\"Speaking_2\"],"
        + "\"ListeningAnims\":[\"Listening\"],\"BodyAnimsTime\":{\"Speaking_2\":{\"X\":1,\"Y\":3},\"Idle_1\":{\"X\":2,\"Y\":4}}}";

    /// <summary>
    /// A table entry is named by its key in brackets, then by the part of the vector. The key
    /// speaking_2 collides with Speaking_2, so keys are matched without regard to case, and the
    /// path shows the spelling used in the file. A null list is refused, unlike the null
    /// Controller.
    /// </summary>
    [Theory]
    [InlineData("\"Idle_1\":{\"X\":2,\"Y\":4}", "\"Idle_1\":{\"X\":2}", "BodyAnimsTime[Idle_1].Y", "missing")]
    [InlineData("\"Idle_1\":{\"X\":2,\"Y\":4}", "\"Idle_1\":{\"X\":2,\"Yy\":4}", "BodyAnimsTime[Idle_1].Yy", "unknown field")]
    [InlineData("\"Idle_1\":{\"X\":2,\"Y\":4}", "\"Idle_1\":{\"X\":2,\"Y\":\"four\"}", "BodyAnimsTime[Idle_1].Y", "number")]
    [InlineData("\"Idle_1\":{\"X\":2,\"Y\":4}", "\"speaking_2\":{\"X\":2,\"Y\":4}", "BodyAnimsTime[speaking_2]", "more than once")]
    [InlineData("\"Idle_1\":{\"X\":2,\"Y\":4}", "\"Dancing\":{\"X\":2,\"Y\":4}", "BodyAnimsTime[Dancing]", "BodyAnimationType value")]
    [InlineData("\"SpeakingAnims\":[\"Speaking_2\"]", "\"SpeakingAnims\":null", "SpeakingAnims", "null")]
    public void A_bad_entry_inside_a_list_or_table_names_its_path(string from, string to, string field, string problem)
    {
        // Parses the unchanged text first, so the exception below can only come from the replaced
        // piece.
        Assert.NotNull(ConfigFile.Parse<AnimationsConfig>(GoodAnims, AnimationsConfig.FILE_NAME));
        var e = Assert.Throws<ConfigFileException>(() => ConfigFile.Parse<AnimationsConfig>(GoodAnims.Replace(from, to), AnimationsConfig.FILE_NAME));
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_missing_file_names_the_file()
    {
        // The new GUID gives a directory that does not exist, so nothing has to be created or
        // cleaned up. The missing file must surface as a ConfigFileException, not as an
        // input/output error from the platform.
        var dir = Path.Combine(Path.GetTempPath(), "vantor-none-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<ConfigFileException>(() => ConfigFile.Load<CameraConfig>(dir, CameraConfig.FILE_NAME));
        Assert.Equal("Camera.json", e.FileName);
        Assert.Contains("missing", e.Message);
    }
}
