using System.Numerics;
using ContentBuilder;
using Engine.Content;
using Engine.Rendering;
using Xunit.Abstractions;

namespace Engine.Raylib.Tests;

/// <summary>
/// The sample avatar whose template trims its body (persona 08: the sweater carries the mesh modifier and
/// the setter), built from its bundle's template and drawn on the sample stage through the full-body
/// camera: the neck data the modifier wrote and the trimming shader together decide what is drawn.
/// </summary>
[Collection("window")]
public class BodyTrimScreenshotTests(WindowFixture window, ITestOutputHelper output)
{
    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "vantor-animation-shots");

    /// <summary>An instance of the package's avatar template, built as the content system builds it.</summary>
    private static GameObject BundleAvatar()
    {
        var (record, model) = SampleContent.BundleTemplate(CatalogStyles.Ada);
        var registry = new ComponentKindRegistry();
        Corvelan.VantorApp.RegisterContentKinds(registry);
        var template = TemplateLoader.Build(CatalogStyles.Ada.Key, record, model, path => throw new FileNotFoundException(path), registry);
        return template.Instantiate();
    }

    [SkippableFact]
    public void The_sweater_shows_whole_within_its_limits_and_is_cut_where_they_are_tightened()
    {
        Skip.IfNot(window.Open, WindowFixture.NoDisplay);
        using var run = new AvatarRun();
        run.Stage.UseFullBodyView();
        run.Stage.Avatar.SetActive(false);
        var avatar = BundleAvatar();
        var sweater = avatar.Transform.FindDeep(BodyTrimTemplate.Mesh)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        var trimming = sweater.SharedMaterials.Select(m => m!).ToArray();
        Assert.All(trimming, m => Assert.Equal(BodyTrimShader.Name, m.Shader.Name));
        var neck = avatar.Transform.FindDeep(BodyTrimTemplate.Neck)!.Position;

        var shipped = run.Draw();
        // the same sweater through the plain lit shader
        sweater.SharedMaterials = trimming.Select(m => new Material(m) { Shader = Shader.Find(Shader.StandardName)! }).ToArray();
        var plain = run.Draw();
        sweater.SharedMaterials = trimming;
        foreach (var m in trimming)
        {
            m.SetFloat(BodyTrimShader.MaxDistBody, 0.3f);
            m.SetFloat(BodyTrimShader.MaxDistArms, 0.3f);
        }
        var cut = run.Draw();
        Directory.CreateDirectory(ShotFolder);
        foreach (var (frame, name) in new[] { (shipped, "trim_sweater_shipped.png"), (plain, "trim_sweater_plain.png"), (cut, "trim_sweater_cut.png") })
            AnimationScreenshotTests.Save(frame, Path.Combine(ShotFolder, name));
        output.WriteLine("pictures in " + ShotFolder + ": trim_sweater_shipped.png, trim_sweater_plain.png, trim_sweater_cut.png");

        var box = run.ScreenBox(BodyTrimTemplate.Mesh, 4);
        int whole = shipped.CountDifferent(plain, box.X0, box.Y0, box.X1, box.Y1);
        // 0.45 m below the neck (the waist, farther than the tightened limit) and 0.15 m below it (the chest, nearer)
        var waist = run.OnScreen(neck + new Vector3(0, -0.45f, 0));
        var chest = run.OnScreen(neck + new Vector3(0, -0.15f, 0));
        int below = cut.CountDifferent(shipped, (int)waist.X - 20, (int)waist.Y - 8, (int)waist.X + 20, (int)waist.Y + 8);
        int above = cut.CountDifferent(shipped, (int)chest.X - 10, (int)chest.Y - 8, (int)chest.X + 10, (int)chest.Y + 8);
        output.WriteLine($"sweater box {box}: {whole} pixels differ from the plain shader; tightened: {below} changed at the waist, {above} at the chest");
        Assert.True(whole < 20, $"{whole} pixels of the sweater differ from the plain shader within its limits");
        Assert.True(below > 300, $"only {below} pixels vanished at the waist");
        Assert.True(above < 20, $"{above} pixels changed at the chest");
    }
}
