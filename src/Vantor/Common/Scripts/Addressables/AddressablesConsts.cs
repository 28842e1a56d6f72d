using System.Globalization;

namespace Corvelan.Common.Addressable;

/// <summary>Constants of the content environments and catalogs, and the small conversions between them.</summary>
public static class AddressablesConsts
{
    /// <summary>Object-storage location of the remote content build (used by the content build only).</summary>
    public const string RemotePathPrefix = "s3://vantor-content";
    public const string RemoteRelativePathPattern = "/addressables/{0}/{1}";
    /// <summary>File of the main catalog at the top of the content host.</summary>
    public const string MainCatalogFile = "catalog.json";
    public const string DefaultContentHost = "content.vantor.example";

    private static string _contentBaseUrl = ContentHost.ToBaseUrl(DefaultContentHost);

    /// <summary>Scheme, host and port of the content host, from the content host setting; set once at start.</summary>
    public static string ContentBaseUrl
    {
        get => _contentBaseUrl;
        set => _contentBaseUrl = ContentHost.ToBaseUrl(value);
    }

    public static class Env
    {
        public const string Prod = "prod";
        public const string Stage = "stg";
        public const string PreviewPrefix = "p";
        public const string TestPrefix = "test";
        public const string PreviewPattern = @"^p(\d+)$";
        public const string TestPattern = @"^test(\d+)$";

        public static string TestEnv(int number) => TestPrefix + number.ToString(CultureInfo.InvariantCulture);
    }

    public static class Catalog
    {
        public const string Json = "catalog_override.json";
        public const string Name = "catalog_override";
        public const string HashUrlPath = "/addressables/{0}/{1}/catalog_override.hash";

        /// <summary>URL template of a preview's override catalog: {0} the preview's folder, {1} the platform name.</summary>
        public static string HashUrlPattern => ContentBaseUrl + HashUrlPath;
    }

    public static class ProfileNames
    {
        public const string App = "App";
        public const string BundlesProd = "Bundles - Prod";
        public const string BundlesTest = "Bundles - Test";
        public const string Default = "Default";
    }

    public static class ProfileVariables
    {
        public const string AppSubPath = "AppSubPath";
        public const string BundlesVer = "BundlesVer";
        public const string TestEnv = "TestEnv";
        public const string RemoteBuildPath = "Remote.BuildPath";
    }

    /// <summary>The environment string a host would send for that environment.</summary>
    public static string GetFlutterEnv(EEnv env, int previewNumber) => GetEnvString(env, previewNumber, Env.PreviewPrefix);

    public static string GetEnvString(EEnv env, int previewNumber, string previewPrefix) => env switch
    {
        EEnv.prod => Env.Prod,
        EEnv.stg => Env.Stage,
        EEnv.preview => previewPrefix + previewNumber.ToString(CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(env), env, null),
    };

    /// <summary>"prod/{version}", "stg" or "test{n}".</summary>
    public static string GetAppSubPath(EEnv env, int previewNumber, string? bundlesVer)
    {
        var s = GetEnvString(env, previewNumber, Env.TestPrefix);
        return env == EEnv.prod ? s + "/" + (bundlesVer ?? "") : s;
    }
}
