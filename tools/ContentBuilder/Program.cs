using System.Numerics;
using ContentBuilder;

// Generates the sample avatars, their clips and the lesson environments (deterministic output).
//   --out DIR      output folder (default: the repository's content folder)
//   --preview DIR  also render preview sheets (PNG) of faces, visemes, emotions and body poses
string? outDir = null, previewDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--preview" when i + 1 < args.Length: previewDir = args[++i]; break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument: {args[i]}");
            Console.Error.WriteLine("Usage: ContentBuilder [--out DIR] [--preview DIR]");
            return 2;
    }
}

outDir ??= ContentGenerator.DefaultOutput();
var written = ContentGenerator.Generate(outDir);
foreach (var f in written) Console.WriteLine(f);
if (previewDir != null)
    foreach (var f in PreviewSheets.Render(previewDir)) Console.WriteLine(f);
return 0;
