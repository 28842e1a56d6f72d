/*
 * Holds developer settings in public fields, which ConfigFile fills by reflection before it calls
 * Check; the first problem yielded becomes the exception, so later ones go unreported.
 */
using Corvelan.Common.Addressable;

namespace Corvelan.Common.Data;

/// <summary>Developer configuration, shipped with the program as Config/Dev.json.</summary>
public class DevConfig : IConfigRecord
{
    /// <summary>Name of the data file, in the program's Config folder.</summary>
    public const string FILE_NAME = "Dev.json";

    /// <summary>
    /// The key must be present, but ConfigFile accepts a JSON null for a string field, so readers
    /// have to expect null.
    /// </summary>
    public string? VantorBuildVer;
    public string? BundlesVer;
    public EEnv EditorEnv;
    public int EditorPreviewNumber;
    public bool HandleAddressables_0_675_Issue;
    public int AddressablesMaxLoadAttempts;
    public int TexturesRequestRetryDelay;

    public IEnumerable<(string Field, string Problem)> Check()
    {
        if (AddressablesMaxLoadAttempts < 1) yield return (nameof(AddressablesMaxLoadAttempts), "must be at least 1");
        if (TexturesRequestRetryDelay < 0) yield return (nameof(TexturesRequestRetryDelay), "must not be negative");
        if (EditorPreviewNumber < 0) yield return (nameof(EditorPreviewNumber), "must not be negative");
    }
}
