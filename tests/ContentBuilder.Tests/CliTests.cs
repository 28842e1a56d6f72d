/*
 * Checks CliOptions.Parse, which returns options and an error message as a pair: valid arguments
 * give options and a null error, bad ones give null options and an exact message.
 */
namespace ContentBuilder.Tests;

public sealed class CliTests
{
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--out", "a" }, "a", null)]
    [InlineData(new[] { "--preview", "p", "--out", "a" }, "a", "p")]
    public void Valid_arguments_give_the_folders(string[] args, string? outDir, string? preview)
    {
        var (o, error) = CliOptions.Parse(args);
        Assert.Null(error);
        // Relies on CliOptions comparing by value; the rows also show that argument order is free
        // and both folders are optional.
        Assert.Equal(new CliOptions(outDir, preview), o);
    }

    /// <summary>
    /// The second row shows that an option name following --out is not taken as its folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--out" }, "Missing folder after --out.")]
    [InlineData(new[] { "--out", "--preview", "p" }, "Missing folder after --out.")]
    [InlineData(new[] { "--out", "a", "--out", "b" }, "--out given twice.")]
    [InlineData(new[] { "--outdir", "a" }, "Unknown argument: --outdir")]
    public void Bad_arguments_give_a_clear_error_and_no_options(string[] args, string message)
    {
        var (o, error) = CliOptions.Parse(args);
        Assert.Null(o);
        Assert.Equal(message, error);
    }
}
