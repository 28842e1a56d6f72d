/*
 * Names the content environments; a default-initialised value means prod, which is zero.
 */
namespace Corvelan.Common.Addressable;

/// <summary>Content environment.</summary>
public enum EEnv
{
    prod = 0,
    stg = 100,
    preview = 200,
}
