namespace ContentBuilder;

/// <summary>The joints of one side of the skeleton, so code that mirrors a limb names its joints once for both sides.</summary>
public sealed record SideBoneNames(
    string Eye, string Clavicle, string Upperarm, string Forearm, string Hand, string Thigh, string Calf, string Foot, string ToeBase)
{
    public static readonly SideBoneNames Left = new(
        BoneNames.LeftEye, BoneNames.LeftClavicle, BoneNames.LeftUpperarm, BoneNames.LeftForearm, BoneNames.LeftHand,
        BoneNames.LeftThigh, BoneNames.LeftCalf, BoneNames.LeftFoot, BoneNames.LeftToeBase);

    public static readonly SideBoneNames Right = new(
        BoneNames.RightEye, BoneNames.RightClavicle, BoneNames.RightUpperarm, BoneNames.RightForearm, BoneNames.RightHand,
        BoneNames.RightThigh, BoneNames.RightCalf, BoneNames.RightFoot, BoneNames.RightToeBase);
}
