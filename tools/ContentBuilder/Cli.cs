/*
 * Turns the command line into two optional output folders. Parse returns either options or an
 * error message, never both, and a folder that was not given stays null.
 */
namespace ContentBuilder;

/// <summary>Command line of the generator.</summary>
public sealed record CliOptions(string? OutDir, string? PreviewDir)
{
    public const string Usage = "Usage: ContentBuilder [--out DIR] [--preview DIR]";

    /// <summary>Parses the arguments; on failure gives no options and a message naming the bad argument.</summary>
    public static (CliOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        string? outDir = null, preview = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // A value must exist, be non-empty and not begin with "--", so "--out --preview x"
            // reports a missing folder after --out instead of using "--preview" as the folder.
            bool hasValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 0;
            switch (a)
            {
                case "--out" or "--preview" when !hasValue:
                    return (null, $"Missing folder after {a}.");
                case "--out" when outDir != null:
                case "--preview" when preview != null:
                    return (null, $"{a} given twice.");
                case "--out":
                    // Stepping i past the value keeps the loop from reading the folder as an
                    // unknown argument.
                    outDir = args[++i];
                    break;
                case "--preview":
                    preview = args[++i];
                    break;
                default:
                    return (null, $"Unknown argument: {a}");
            }
        }

        return (new CliOptions(outDir, preview), null);
    }
}
