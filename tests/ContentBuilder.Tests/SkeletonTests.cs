/*
 * Checks how Skeleton finds bones by name, on a root and hip pair that TwoBones builds afresh for
 * each test. One test runs each kind of lookup with an unknown name, the other checks that indices
 * follow the order of adding.
 */
using System.Numerics;

namespace ContentBuilder.Tests;

public sealed class SkeletonTests
{
    private static Skeleton TwoBones()
    {
        var sk = new Skeleton("Avatar_Test");
        sk.Add(BoneNames.Root, null, Vector3.Zero);
        sk.Add(BoneNames.Hip, BoneNames.Root, new Vector3(0, 0.9f, 0));
        return sk;
    }

    /// <summary>
    /// Each row holds a label for the failure message and a call that names a bone the skeleton
    /// lacks.
    /// </summary>
    public static TheoryData<string, Action<Skeleton>> MissingBoneLookups => new()
    {
        { "index", sk => _ = sk["CC_Base_Hed"] },
        { "parent", sk => sk.Add(BoneNames.Waist, "CC_Base_Hed", Vector3.One) },
        { "weights", sk => sk.Weigh(Vector3.Zero, new[] { BoneNames.Hip, "CC_Base_Hed" }) },
    };

    [Theory]
    [MemberData(nameof(MissingBoneLookups))]
    public void A_missing_bone_is_an_error_naming_the_bone_and_the_avatar_and_adds_nothing(string lookup, Action<Skeleton> use)
    {
        var sk = TwoBones();
        var e = Assert.Throws<KeyNotFoundException>(() => use(sk));
        Assert.True(e.Message == "Avatar Avatar_Test has no bone named \"CC_Base_Hed\".", $"{lookup}: {e.Message}");
        // The list must be unchanged, so a failed Add may not leave a half-made bone behind.
        Assert.Equal(new[] { BoneNames.Root, BoneNames.Hip }, sk.Bones.Select(b => b.Name));
    }

    [Fact]
    public void Bones_are_found_by_name_in_the_order_they_were_added()
    {
        var sk = TwoBones();
        Assert.Equal(0, sk[BoneNames.Root]);
        Assert.Equal(1, sk[BoneNames.Hip]);
        Assert.Equal(0, sk.Bones[1].Parent);
    }
}
