using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The least a Raylib program does to show a glTF model: load it, then clear and draw it every
// frame, nothing else. The window benchmark runs it beside the program, with the same file, size
// and multisampling, as the reference for the CPU a presented frame costs.
// Usage: RaylibReference FILE.glb WIDTH HEIGHT FRAMES MSAA(0|1) [SCREENSHOT.png]
if (args.Length is not (5 or 6))
{
    Console.Error.WriteLine("Usage: RaylibReference FILE.glb WIDTH HEIGHT FRAMES MSAA(0|1) [SCREENSHOT.png]");
    return 2;
}
string file = args[0];
int width = int.Parse(args[1]), height = int.Parse(args[2]), frames = int.Parse(args[3]);
bool msaa = args[4] == "1";

var flags = ConfigFlags.VSyncHint;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
RL.SetConfigFlags(flags);
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.InitWindow(width, height, "reference");
RL.SetTargetFPS(0);
var model = RL.LoadModel(file);
var box = RL.GetModelBoundingBox(model);
// the upper body of a standing figure, as the lesson frames it
float top = box.Max.Y;
var target = new Vector3(0, top - 0.3f * (top - box.Min.Y), 0);
var camera = new Camera3D(target + new Vector3(0, 0, 1.1f * (top - box.Min.Y)), target, Vector3.UnitY, 40f, CameraProjection.Perspective);
var clock = Stopwatch.StartNew();
for (int i = 0; i < frames && !RL.WindowShouldClose(); i++)
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(232, 238, 246, 255));
    RL.BeginMode3D(camera);
    RL.DrawModel(model, Vector3.Zero, 1f, Color.White);
    RL.EndMode3D();
    RL.EndDrawing();
}
if (args.Length == 6) RL.TakeScreenshot(args[5]);
Console.WriteLine($"frames {frames} in {clock.Elapsed.TotalSeconds:F3} s");
RL.UnloadModel(model);
RL.CloseWindow();
return 0;
