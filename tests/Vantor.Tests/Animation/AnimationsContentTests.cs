/*
 * Checks the shipped animation config as data, with no scene or animator running. Two tests load
 * it through ConfigFile and compare its controller, placeholder tables and time ranges with the
 * animation enums and with each other. The theory breaks one spot of the raw text at a time and
 * expects ConfigFile.Parse to name the field at fault.
 */
using Corvelan.Common.Data;
using Corvelan.Lesson.Configs;
using Modules.Animation;

namespace Corvelan.Tests.Animation;

/// <summary>The shipped lesson animation content and the reading of its controller and clip tables.</summary>
public class AnimationsContentTests
{
    private static AnimationsConfig Shipped() => ConfigFile.Load<AnimationsConfig>(ConfigFile.DefaultDirectory, AnimationsConfig.FILE_NAME);

    [Fact]
    public void The_shipped_controller_has_every_body_state_on_layer_0_and_every_face_state_on_layer_1()
    {
        var config = Shipped();
        var layers = config.Controller!.Layers;
        Assert.Equal(2, layers.Count);
        // Sequences are compared in order, so the states must follow the enum's value order as
        // well as cover it. None is left out because it stands for no animation.
        Assert.Equal(Enum.GetNames<BodyAnimationType>().Where(n => n != "None"), layers[0].States.Select(s => s.Name));
        Assert.Equal(Enum.GetNames<FaceAnimationType>().Where(n => n != "None"), layers[1].States.Select(s => s.Name));
        // Assert.Same asks for the very clip object the state plays, so a second clip with equal
        // content under the same name would fail.
        foreach (var s in layers[0].States)
            Assert.Same(s.Clip, config.BodyPlaceholders[Enum.Parse<BodyAnimationType>(s.Name)]);
        foreach (var s in layers[1].States)
            Assert.Same(s.Clip, config.FacePlaceholders[Enum.Parse<FaceAnimationType>(s.Name)]);
        Assert.All(layers.SelectMany(l => l.States), s => Assert.Empty(s.Clip!.TransformCurves));
    }

    [Fact]
    public void The_shipped_greeting_ends_by_timer_and_every_range_is_in_order()
    {
        var config = Shipped();
        Assert.True(config.Greeting);
        Assert.True(config.BodyAnimsTime[BodyAnimationType.Greeting].Y > 0);
        // A range of 0 to 0 passes here; the greeting alone is held to an upper end above zero.
        Assert.All(config.BodyAnimsTime.Values, r => Assert.True(r.X >= 0 && r.X <= r.Y));
        Assert.NotEmpty(config.SpeakingAnims);
        Assert.NotEmpty(config.ListeningAnims);
    }

    private static readonly string ShippedText = File.ReadAllText(Path.Combine(ConfigFile.DefaultDirectory, AnimationsConfig.FILE_NAME));

    [Theory]
    [InlineData("\"Name\": \"LessonAnimator\"", "\"Nom\": \"LessonAnimator\"", "Controller", "Name")]
    [InlineData("\"Name\": \"Idle_2\",", "\"Name\": \"Idle_1\",", "Controller", "a second state 'Idle_1'")]
    [InlineData("\"Idle_1\": \"Placeholder_Body_Idle_1\"", "\"Idle_1\": \"Placeholder_Body_Nothing\"", "BodyPlaceholders", "no state of the controller plays a clip named 'Placeholder_Body_Nothing'")]
    [InlineData("\"Wink\": \"Placeholder_Face_Wink\"", "\"Winking\": \"Placeholder_Face_Wink\"", "FacePlaceholders", "not a FaceAnimationType value")]
    [InlineData("\"BodyAnimations\": {}", "\"BodyAnimations\": []", "BodyAnimations", "expected a JSON object")]
    public void A_bad_controller_or_clip_table_names_the_field(string from, string to, string field, string problem)
    {
        // Replace returns the text unchanged when it finds no match, so without this check a
        // reformatted config would show up as a missing exception instead of a stale test row.
        Assert.Contains(from, ShippedText);
        var e = Assert.Throws<ConfigFileException>(() => ConfigFile.Parse<AnimationsConfig>(ShippedText.Replace(from, to), AnimationsConfig.FILE_NAME));
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }
}
