namespace Corvelan.Common;

public enum EGender
{
    None = 0,
    Male = 1,
    Female = 2,
    Unisex = 3,
}

public static class EGenderExt
{
    /// <summary>Whether clothing made for <paramref name="clothGender"/> fits an avatar of <paramref name="avatarGender"/>.</summary>
    public static bool IsFitFor(this EGender clothGender, EGender avatarGender) =>
        avatarGender == EGender.Unisex || clothGender == EGender.Unisex || clothGender == avatarGender;
}
