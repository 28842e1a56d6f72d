/*
 * Feeds small JSON texts to ContentJson and checks both the values it reads and the messages it
 * fails with. Record wraps a text as the root value under the fixed name "Record 'r'", which is
 * why the expected messages start with it. The fault table pairs a text with a reading lambda and
 * a message, and one theory runs the rows. A second test covers absent, null and present fields,
 * where no error is due.
 */
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>The checked reader of content records: each fault names the record and the value's path, in one wording.</summary>
public class ContentJsonTests
{
    private static ContentJson Record(string json) => ContentJson.Parse(System.Text.Encoding.UTF8.GetBytes(json), "Record 'r'");

    /// <summary>
    /// Reads that return sequences end in ToList, since a lazy Select would otherwise never run
    /// inside the assertion. In the nested row the first two visemes have no "Components", so ?.
    /// skips them, and the third gives the path Visemes[2].Components[0].Weight.
    /// </summary>
    public static TheoryData<string, Func<ContentJson, object?>, string> Faults => new()
    {
        { "[1]", r => r.Object(), "Record 'r' is not a JSON object" },
        { "{}", r => r.Required("Name"), "Record 'r': \"Name\" is missing" },
        { """{"Name":null}""", r => r.Required("Name"), "Record 'r': \"Name\" is missing" },
        { """{"Name":3}""", r => r.Text("Name"), "Record 'r': \"Name\" is not a text" },
        { """{"On":"yes"}""", r => r.Flag("On"), "Record 'r': \"On\" is not true or false" },
        { """{"Weight":"heavy"}""", r => r.Number("Weight"), "Record 'r': \"Weight\" is not a finite number" },
        { """{"Count":1.5}""", r => r.Required("Count").WholeNumber(), "Record 'r': \"Count\" is not a whole number" },
        { """{"Facing":[1,2]}""", r => r.Required("Facing").Numbers(3), "Record 'r': \"Facing\" is not a list of 3 finite numbers" },
        { """{"Facing":[1,"2",3]}""", r => r.Required("Facing").Numbers(3), "Record 'r': \"Facing\" is not a list of 3 finite numbers" },
        { """{"Visemes":{}}""", r => r.Required("Visemes").Items().ToList(), "Record 'r': \"Visemes\" is not a list" },
        {
            """{"Visemes":[{},{},{"Components":[{"Weight":"x"}]}]}""",
            r => r.Required("Visemes").Items().Select(v => v.Field("Components")?.Items().Select(c => c.Number("Weight")).ToList()).ToList(),
            "Record 'r': \"Visemes[2].Components[0].Weight\" is not a finite number"
        },
        { """{"Names":["a",1]}""", r => r.Texts("Names"), "Record 'r': \"Names[1]\" is not a text" },
        { "{", r => r, "Record 'r' is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_names_the_record_and_the_values_path(string json, Func<ContentJson, object?> read, string expected)
    {
        var e = Assert.Throws<ContentException>(() => read(Record(json)));
        // Compares the start only, so a message may go on with further detail.
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void Absent_and_null_fields_give_the_value_they_stand_for_and_present_ones_are_read()
    {
        var r = Record("""{"Text":"t","On":true,"Weight":0.5,"Gone":null,"Names":["a","b"],"Facing":[1,2,3]}""");
        Assert.Equal("t", r.Text("Text"));
        Assert.Null(r.Text("Gone"));
        Assert.True(r.Flag("On"));
        Assert.True(r.Flag("Missing", absent: true));
        Assert.Equal(0.5f, r.Number("Weight"));
        // "Gone" is present but null, and still takes the fallback 1 as a missing field would.
        Assert.Equal(1f, r.Number("Gone", absent: 1f));
        Assert.Equal(["a", "b"], r.Texts("Names"));
        Assert.Empty(r.Texts("Missing"));
        Assert.Equal([1f, 2f, 3f], r.Required("Facing").Numbers(3));
        // Fields keeps the order of the text and lists "Gone" too, though its value is null.
        Assert.Equal(["Text", "On", "Weight", "Gone", "Names", "Facing"], r.Fields().Select(f => f.Name));
    }
}
