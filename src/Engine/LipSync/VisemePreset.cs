using System.Numerics;

namespace Engine.LipSync;

/// <summary>
/// The seven lip-sync visemes of the rig preset the sample avatars are built for: for each, the jaw
/// bone's local rotation (scene space, x y z w) and the blend shapes with their amounts (0..1).
/// Rest is the jaw's rest pose with no shape set. The rig preset builds its visemes from this table
/// and the content generator shapes the sample avatars' mouths to it.
/// </summary>
public static class VisemePreset
{
    /// <summary>The jaw bone the preset turns.</summary>
    public const string JawBone = "CC_Base_JawRoot";

    public static readonly IReadOnlyList<(string Name, Quaternion Jaw, (string Shape, float Amount)[] Shapes)> Visemes =
    [
        ("w", new(5.382616e-07f, -6.750596e-05f, 0.9987144f, 0.05069043f), [("V_Tight_O", 0.65f), ("Tongue_In", 0.3f)]),
        ("f", new(5.931381e-07f, -6.755066e-05f, 0.9989046f, 0.04679359f), [("V_Dental_Lip", 0.9f), ("Jaw_Open", 0.08f), ("Tongue_In", 0.2f)]),
        ("t", new(3.975474e-07f, -6.749292e-05f, 0.9983438f, 0.05752898f), [("Mouth_Down_Lower_L", 0.4f), ("Mouth_Down_Lower_R", 0.4f), ("V_Tongue_up", 0.6f), ("V_Tongue_Out", 0.254f), ("Mouth_Smile_L", 0.33f), ("Mouth_Smile_R", 0.33f)]),
        ("th", new(-3.75381e-07f, -6.756926e-05f, 0.9982508f, 0.05912095f), [("Mouth_Dimple_L", 0.18f), ("Mouth_Dimple_R", 0.18f), ("Mouth_Down_Lower_L", 0.25f), ("Mouth_Down_Lower_R", 0.25f), ("V_Tongue_Raise", 0.6f), ("V_Tongue_Out", 0.5f), ("Tongue_Wide", 0.5f)]),
        ("ow", new(-1.328343e-06f, -6.721538e-05f, 0.996443f, 0.08426984f), [("V_Tight_O", 0.6f), ("V_Lip_Open", 0.6f), ("Tongue_In", 0.3f)]),
        ("ee", new(-6.62891e-07f, -6.739418e-05f, 0.9976999f, 0.06778551f), [("V_Wide", 1f), ("Mouth_Dimple_L", 0.33f), ("Mouth_Dimple_R", 0.33f), ("Mouth_Down_Lower_L", 0.35f), ("Mouth_Down_Lower_R", 0.35f), ("V_Tongue_up", 0.7f)]),
        ("oo", new(-4.154872e-06f, -6.666404e-05f, 0.9936293f, 0.1126976f), [("V_Lip_Open", 0.545f), ("V_Affricate", 0.3f), ("Tongue_Down", 0.79f), ("V_Wide", 0.65f)]),
    ];
}
