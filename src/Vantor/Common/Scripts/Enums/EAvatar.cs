/*
 * Gives each persona a fixed number and derives its gender from a switch over the names.
 */
namespace Corvelan.Common;

/// <summary>Tutor personas.</summary>
public enum EAvatar
{
    None = 0,
    /// <summary>
    /// The numbers do not follow the order of the names: Persona01 is 2000 while Persona02 is 100.
    /// Sorting or comparing by value therefore gives another order than the list, and a new member
    /// needs a number that is not yet taken.
    /// </summary>
    Persona01 = 2000,
    Persona02 = 100,
    Persona03 = 200,
    Persona04 = 300,
    Persona05 = 400,
    Persona06 = 500,
    Persona07 = 600,
    Persona08 = 700,
    Persona09 = 900,
    Persona10 = 2100,
    Persona11 = 1000,
    Persona12 = 1200,
    Persona13 = 1300,
    Persona14 = 2700,
    Persona15 = 1400,
    Persona16 = 1500,
    Persona17 = 1100,
    Persona18 = 1600,
    Persona19 = 1700,
    Persona20 = 1800,
    Persona21 = 1900,
    Persona22 = 800,
    Persona23 = 1950,
    Persona24 = 2800,
    Persona25 = 2200,
    Persona26 = 2300,
    Persona27 = 2400,
    Persona28 = 2500,
    Persona29 = 2900,
    Persona30 = 3000,
    Persona31 = 3100,
    Persona32 = 3200,
    Persona33 = 3300,
    Persona34 = 3400,
    Persona35 = 3500,
    Persona36 = 3600,
    Persona37 = 3700,
    Persona38 = 3800,
    Persona39 = 3900,
    Persona40 = 4000,
}

/// <summary>
/// The switch lists only the male personas, so a new male persona needs an arm here as well;
/// without one it falls to the default and reads as Female, with no error. Persona02 matches an arm
/// and gives Male, Persona01 matches none.
/// </summary>
public static class EAvatarExt
{
    /// <summary>Male for the male personas; Female for every other value, None and undefined values included.</summary>
    public static EGender GetGender(this EAvatar avatar) => avatar switch
    {
        EAvatar.Persona02 => EGender.Male,
        EAvatar.Persona08 => EGender.Male,
        EAvatar.Persona22 => EGender.Male,
        EAvatar.Persona11 => EGender.Male,
        EAvatar.Persona12 => EGender.Male,
        EAvatar.Persona13 => EGender.Male,
        EAvatar.Persona18 => EGender.Male,
        EAvatar.Persona23 => EGender.Male,
        EAvatar.Persona25 => EGender.Male,
        EAvatar.Persona27 => EGender.Male,
        EAvatar.Persona28 => EGender.Male,
        EAvatar.Persona14 => EGender.Male,
        EAvatar.Persona30 => EGender.Male,
        EAvatar.Persona31 => EGender.Male,
        EAvatar.Persona34 => EGender.Male,
        EAvatar.Persona36 => EGender.Male,
        EAvatar.Persona37 => EGender.Male,
        EAvatar.Persona39 => EGender.Male,
        _ => EGender.Female,
    };
}
