using Corvelan.Common.Addressable;

namespace Corvelan.Common.Data;

/// <summary>Developer configuration, shipped with the program as Config/Dev.json.</summary>
public class DevConfig
{
    /// <summary>Name of the data file, in the program's Config folder.</summary>
    public const string FILE_NAME = "Dev.json";

    public string? VantorBuildVer;
    public string? BundlesVer;
    public EEnv EditorEnv;
    public int EditorPreviewNumber;
    public bool HandleAddressables_0_675_Issue;
    public int AddressablesMaxLoadAttempts;
    public int TexturesRequestRetryDelay;
}
