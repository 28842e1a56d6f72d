namespace ContentBuilder;

/// <summary>
/// Joint names of the avatar skeleton, declared once. The clips, the avatar record and the runtime find joints
/// by these names, so a name here is part of the content format.
/// </summary>
public static class BoneNames
{
    public const string Root = "CC_Base_BoneRoot";
    public const string Hip = "CC_Base_Hip";
    public const string Pelvis = "CC_Base_Pelvis";
    public const string Waist = "CC_Base_Waist";
    public const string Spine01 = "CC_Base_Spine01";
    public const string Spine02 = "CC_Base_Spine02";
    public const string NeckTwist01 = "CC_Base_NeckTwist01";
    public const string NeckTwist02 = "CC_Base_NeckTwist02";
    public const string Head = "CC_Base_Head";
    public const string FacialBone = "CC_Base_FacialBone";
    public const string JawRoot = "CC_Base_JawRoot";

    public const string LeftEye = "CC_Base_L_Eye";
    public const string LeftClavicle = "CC_Base_L_Clavicle";
    public const string LeftUpperarm = "CC_Base_L_Upperarm";
    public const string LeftForearm = "CC_Base_L_Forearm";
    public const string LeftHand = "CC_Base_L_Hand";
    public const string LeftThigh = "CC_Base_L_Thigh";
    public const string LeftCalf = "CC_Base_L_Calf";
    public const string LeftFoot = "CC_Base_L_Foot";
    public const string LeftToeBase = "CC_Base_L_ToeBase";

    public const string RightEye = "CC_Base_R_Eye";
    public const string RightClavicle = "CC_Base_R_Clavicle";
    public const string RightUpperarm = "CC_Base_R_Upperarm";
    public const string RightForearm = "CC_Base_R_Forearm";
    public const string RightHand = "CC_Base_R_Hand";
    public const string RightThigh = "CC_Base_R_Thigh";
    public const string RightCalf = "CC_Base_R_Calf";
    public const string RightFoot = "CC_Base_R_Foot";
    public const string RightToeBase = "CC_Base_R_ToeBase";

    /// <summary>The joints of one side: the character's left for a positive <paramref name="side"/>, its right otherwise.</summary>
    public static SideBoneNames ForSide(int side) => side > 0 ? SideBoneNames.Left : SideBoneNames.Right;
}
