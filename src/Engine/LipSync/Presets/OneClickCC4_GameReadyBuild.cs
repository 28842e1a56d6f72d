using System.Numerics;
using Engine.Audio;

namespace Engine.LipSync.Presets;

/// <summary>
/// Rigs the package on a CC4 game-ready avatar: seven visemes of the jaw bone with mouth and tongue
/// shapes, eight facial emphasis emotes, a silence analyser and the timing override. An authoring step:
/// the content builder runs it on each sample avatar; the lesson never calls it. Running it again on
/// the same object reconfigures the components it made and adds nothing twice.
/// </summary>
public static class OneClickCC4_GameReadyBuild
{
    public const string BodyMeshes = "^CC_(base|game)_Body.*$";
    public const string TongueMeshes = "^CC_(base|game)_Tongue.*$";
    public const string JawPattern = "^CC_Base_JawRoot$";

    /// <summary>The jaw's position and scale, shared by every viseme (only its rotation is driven with the scale).</summary>
    public static readonly Vector3 JawPosition = new(0.02461322f, 0.01624778f, 4.43144e-07f);
    public static readonly Vector3 JawScale = Vector3.One;

    /// <summary>Timing of every viseme component: on, hold, off (seconds).</summary>
    public static readonly ExpressionTiming VisemeTiming = new(0.11f, 0f, 0.06f);
    /// <summary>Timing of an emote component unless its row gives another.</summary>
    public static readonly ExpressionTiming EmoteTiming = new(0.2f, 0.1f, 0.15f);

    /// <summary>The emotes in build order: name, fraction, always-emphasis, shapes with amounts and optional timings.</summary>
    public static readonly IReadOnlyList<(string Name, float Fraction, bool AlwaysEmphasis, (string Shape, float Amount, ExpressionTiming? Timing)[] Shapes)> Emotes =
    [
        ("exasper", 0.628f, true, [("Cheek_Puff_L", 0.297f, null), ("Cheek_Puff_R", 0.199f, null), ("Brow_Raise_Inner_L", 0.555f, null), ("Brow_Raise_Inner_R", 0.52f, null)]),
        ("soften", 0.705f, false, [("Mouth_Smile_L", 0.24f, null), ("Mouth_Smile_R", 0.2f, null), ("Eye_Squint_L", 0.17f, null), ("Eye_Squint_R", 0.15f, null), ("Brow_Raise_Inner_L", 0.37f, null), ("Brow_Raise_Inner_R", 0.29f, null)]),
        ("browsUp", 0.469f, false, [("Brow_Raise_Inner_L", 0.31f, null), ("Brow_Raise_Inner_R", 0.28f, new(0.25f, 0.2f, 0.1f)), ("Brow_Raise_Outer_R", 0.38f, new(0.25f, 0.2f, 0.15f)), ("Brow_Raise_Outer_L", 0.54f, new(0.2f, 0.08f, 0.15f))]),
        ("browUp", 0.817f, false, [("Brow_Raise_Outer_R", 0.45f, null), ("Brow_Raise_Inner_L", 0.24f, null), ("Brow_Raise_Inner_R", 0.38f, null)]),
        ("squint", 0.782f, false, [("Brow_Raise_Inner_R", 0.29f, null), ("Brow_Drop_L", 0.54f, null), ("Brow_Drop_R", 0.55f, null), ("Eye_Squint_L", 0.29f, null), ("Eye_Squint_R", 0.35f, null)]),
        ("focus", 1f, false, [("Cheek_Raise_L", 0.57f, null), ("Cheek_Raise_R", 0.48f, new(0.2f, 0.05f, 0.1f)), ("Eye_Squint_L", 0.31f, null), ("Eye_Squint_R", 0.24f, null)]),
        ("flare", 1f, false, [("Nose_Sneer_L", 0.36f, null), ("Nose_Sneer_R", 0.22f, null), ("Nose_Nostril_Dilate_L", 0.35f, null), ("Nose_Nostril_Dilate_R", 0.3f, null)]),
        ("scrunch", 0.853f, false, [("Nose_Sneer_L", 0.44f, null), ("Nose_Sneer_R", 0.66f, null), ("Nose_Nostril_Dilate_L", 0.53f, null), ("Nose_Nostril_Dilate_R", 0.17f, null), ("Nose_Crease_L", 0.29f, null), ("Nose_Nostril_Down_L", 0.24f, null), ("Nose_Nostril_Down_R", 0.34f, null), ("Nose_Tip_L", 0.14f, null), ("Nose_Tip_Up", 0.32f, null)]),
    ];

    private static readonly object Gate = new();

    /// <summary>The builder the preset gathers its configurations in; they stay there until its next run.</summary>
    public static PresetBuilder Builder { get; } = new();

    /// <summary>
    /// Rigs <paramref name="avatar"/> (the avatar's root object); <paramref name="clip"/> goes to the lip-sync
    /// analyser. Runs on several threads one at a time (the content builder rigs avatars in parallel), since
    /// they share the one builder.
    /// </summary>
    public static void Setup(GameObject avatar, AudioClip? clip)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        lock (Gate) Rig(avatar, clip);
    }

    private static void Rig(GameObject avatar, AudioClip? clip)
    {
        var b = Builder;

        // 1-2: the lip-sync configuration and its analysis settings.
        b.Reset();
        b.NewConfiguration(PresetKind.LipSync);
        b.AddMeshSearch(BodyMeshes);
        b.AddMeshSearch(TongueMeshes);
        var a = b.Analysis;
        a.EmphasisTrigger = 0f;
        a.AutoAdjustAnalysis = true;
        a.AutoAdjustMicrophone = false;
        a.AnalysisInterval = 0.095f;
        a.LowCutoff = 0.015f;
        a.HighCutoff = 0.75f;
        a.AdvancedDynamics = true;
        a.PrimaryBias = 0.5f;
        a.Jitter = false;
        a.JitterAmount = 0.1f;
        a.JitterProbability = 0.2f;
        a.SecondaryMix = 0f;

        // 3: seven visemes, least open first, each the jaw and then its shapes.
        var t = VisemeTiming;
        foreach (var (name, jaw, shapes) in VisemePreset.Visemes)
        {
            b.NewExpression(name);
            b.AddBoneComponent(JawPattern, JawPosition, jaw, JawScale, t.On, t.Hold, t.Off, VisemePreset.JawBone,
                positionChannel: false, rotationChannel: true, scaleChannel: true);
            foreach (var (shape, amount) in shapes)
                b.AddShapeComponent([shape], t.On, t.Hold, t.Off, shape, amount, namesArePatterns: true, specificMesh: "");
        }

        // 4: the emote configuration and its random-emote settings.
        b.NewConfiguration(PresetKind.EmoteProcessor);
        b.AddMeshSearch(BodyMeshes);
        var r = b.Emotes;
        r.RandomTimerMin = 1f;
        r.RandomTimerMax = 2f;
        r.RandomEmotes = false;
        r.ChancePerEmote = true;
        r.RandomEmotesPerCycle = 0;
        r.RandomChance = 0.5f;
        r.RandomFraction = false;
        r.RandomFractionBias = 0.5f;
        r.RandomHoldDuration = false;
        r.RandomHoldMin = 0.1f;
        r.RandomHoldMax = 0.5f;

        // 5: eight emphasis emotes.
        foreach (var (name, fraction, always, shapes) in Emotes)
        {
            b.NewExpression(name);
            b.SetEmoteFlags(random: false, emphasis: true, repeater: false, fraction, always);
            foreach (var (shape, amount, timing) in shapes)
            {
                var et = timing ?? EmoteTiming;
                b.AddShapeComponent([shape], et.On, et.Hold, et.Off, shape, amount, namesArePatterns: true, specificMesh: "");
            }
        }

        // 6-7: build, and one silence analyser.
        b.Build(avatar, clip);
        if (avatar.GetComponent<SilenceAnalyser>() == null) avatar.AddComponent<SilenceAnalyser>();

        // 8: timing override.
        if (avatar.GetComponent<LipSyncAnalyser>() is { } analyser)
        {
            var timing = analyser.Settings;
            timing.UseTimingOverride = true;
            timing.GlobalOnTime = 0.125f;
            timing.GlobalOffBalance = -0.18f;
            timing.GlobalNuanceBalance = -0.213f;
            analyser.Refresh();
        }

        // 9-10: emphasis emotes per cycle, and each emote's fraction once more by name.
        if (avatar.GetComponent<EmoteProcessor>() is { } emotes)
        {
            emotes.Settings.EmphasisEmotesPerCycle = 4;
            foreach (var (name, fraction, _, _) in Emotes)
                if (emotes.FindEmote(name) is { } e) e.Fraction = fraction;
        }

        // 11: the silence analyser's look-ahead.
        if (avatar.GetComponent<SilenceAnalyser>() is { } silence)
        {
            var lookAhead = silence.Settings;
            lookAhead.BufferSize = 512;
            lookAhead.SilenceThreshold = 0.9f;
            lookAhead.TimingStartPoint = 0.4f;
            lookAhead.TimingEndVariance = 0.7f;
            lookAhead.SilenceSampleWeight = 0.98f;
        }
    }
}
