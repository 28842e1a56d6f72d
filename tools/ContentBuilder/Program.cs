using ContentBuilder;

// Generates the sample avatars, their clips and the lesson environments (deterministic output).
//   --out DIR      output folder (default: the repository's content folder)
//   --preview DIR  also render preview sheets (PNG) of faces, visemes, emotions and body poses
var (options, error) = CliOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CliOptions.Usage);
    return 2;
}

try
{
    var outDir = options.OutDir ?? ContentGenerator.DefaultOutput();
    foreach (var f in ContentGenerator.Generate(outDir)) Console.WriteLine(f);
    if (options.PreviewDir != null)
        foreach (var f in PreviewSheets.Render(options.PreviewDir)) Console.WriteLine(f);
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Could not write the content: {e.Message}");
    return 1;
}
