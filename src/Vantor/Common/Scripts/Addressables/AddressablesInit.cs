using System.Globalization;
using System.Text.RegularExpressions;
using Corvelan.Common.Data;
using Corvelan.Common.Models;
using Engine;
using Engine.Content;
using Engine.Injection;

namespace Corvelan.Common.Addressable;

/// <summary>
/// Prepares the content system once per run for the environment the host names (production, staging or
/// a numbered preview with its override catalog), then sets <see cref="GlobalModel.IsAddressablesInitialized"/>,
/// whether the start-up succeeded or not, so waiting loads go ahead. A load that finds no catalog
/// afterwards has the catalogs initialised again (<see cref="EnsureCatalogsAsync"/>).
/// </summary>
public sealed class AddressablesInit : IInitializable, ICatalogRecovery
{
    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private DevConfig _devConfig = null!;
    [Inject] private ILog _log = null!;
    // The environment the start-up used, once it has parsed one: what a recovery initialises again.
    private (EEnv Env, int PreviewNumber)? _environment;
    private Task? _recovery;

    public void Initialize() => Run().Forget();

    public async Task Run()
    {
        try
        {
            Reset();
            SetLogsHook();
            if (Application.IsEditor)
                _globalModel.FlutterEnv.Value = AddressablesConsts.GetFlutterEnv(_devConfig.EditorEnv, _devConfig.EditorPreviewNumber);
            var flutterEnv = await _globalModel.FlutterEnv.FirstValueAsync(v => v != null);
            ParseFlutterEnv(flutterEnv!, out var env, out var previewNumber);
            _environment = (env, previewNumber);
            await InitCatalogs(env, previewNumber);
        }
        catch (Exception e)
        {
            LogError(e.GetType().Name + ": " + e.Message);
        }
        _globalModel.IsAddressablesInitialized.Value = true;
    }

    /// <summary>Steps 7 to 9 of the start-up: the main catalog, a preview's override catalog, the locator order.</summary>
    private async Task InitCatalogs(EEnv env, int previewNumber)
    {
        bool isPreview = env == EEnv.preview;
        await InitAddressables(isPreview ? EEnv.prod : env, previewNumber);
        if (isPreview) await AddCatalogLayer(EEnv.preview, previewNumber);
        FixResourceLocatorsOrder();
    }

    public async Task EnsureCatalogsAsync()
    {
        if (_environment is not { } e || !_globalModel.IsAddressablesInitialized.Value || ContentSystem.Instance.HasCatalog) return;
        _recovery ??= Recover(e.Env, e.PreviewNumber);
        var recovery = _recovery;
        try { await recovery; }
        finally { if (_recovery == recovery) _recovery = null; }
    }

    private async Task Recover(EEnv env, int previewNumber)
    {
        LogInfo("No catalog is loaded; initialising the catalogs again.");
        try { await InitCatalogs(env, previewNumber); }
        catch (Exception e) { LogError(e.GetType().Name + ": " + e.Message); }
    }

    /// <summary>The full reset: a fresh content-system instance, every bundle of the old one unloaded.</summary>
    private static void Reset() => ContentSystem.Reset();

    public static void ParseFlutterEnv(string flutterEnv, out EEnv env, out int previewNumber)
    {
        previewNumber = 0;
        var match = Regex.Match(flutterEnv, AddressablesConsts.Env.PreviewPattern);
        if (string.Equals(flutterEnv, AddressablesConsts.Env.Stage, StringComparison.Ordinal)) env = EEnv.stg;
        else if (match.Success)
        {
            env = EEnv.preview;
            previewNumber = int.Parse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        else env = EEnv.prod;
    }

    public async Task InitAddressables(EEnv env, int previewNumber)
    {
        SetAppSubPath(env, previewNumber);
        var op = ContentSystem.Instance.InitializeAsync();
        await op.Task;
        if (op.Status == ContentStatus.Succeeded) LogInfo("Initialized.");
        else
        {
            LogError("Failed to initialize.");
            // what went wrong, so a bad or unreachable catalog can be told from other faults
            if (op.OperationException is { } e) LogError(e.Message);
        }
    }

    public void SetAppSubPath(EEnv env, int previewNumber)
    {
        var subPath = GetAppSubPath(env, previewNumber);
        RuntimeProperties.SetPropertyValue(AddressablesConsts.ProfileVariables.AppSubPath, subPath);
        LogInfo(AddressablesConsts.ProfileVariables.AppSubPath + ": " + subPath);
    }

    public string GetAppSubPath(EEnv env, int previewNumber) => AddressablesConsts.GetAppSubPath(env, previewNumber, _devConfig.BundlesVer);

    public async Task AddCatalogLayer(EEnv env, int previewNumber)
    {
        var url = string.Format(CultureInfo.InvariantCulture, AddressablesConsts.Catalog.HashUrlPattern,
            GetAppSubPath(env, previewNumber), EBuildTargetExt.GetCurrentEBuildTarget().ToString());
        await ContentSystem.Instance.LoadContentCatalogAsync(url, autoReleaseHandle: true).ToTask();
    }

    /// <summary>
    /// Moves the first two locators (main catalog, built-in) behind the rest, so an override catalog's
    /// entries are found first. With fewer than two locators it logs an error and changes nothing
    /// (taking them out and failing half-way would lose one and break every later load).
    /// </summary>
    public void FixResourceLocatorsOrder()
    {
        var content = ContentSystem.Instance;
        var locators = content.ResourceLocators;
        if (locators.Count < 2)
        {
            LogError($"Cannot reorder the resource locators: {locators.Count} present, at least 2 needed; the order stays as it is.");
            return;
        }
        var first = locators[0];
        var second = locators[1];
        content.RemoveResourceLocator(first);
        content.RemoveResourceLocator(second);
        content.AddResourceLocator(first);
        content.AddResourceLocator(second);
        for (int i = 0; i < locators.Count; i++)
            LogInfo(string.Format(CultureInfo.InvariantCulture, "IResourceLocator:  + {0} with id {1}", locators[i].LocatorId, i));
    }

    public void SetLogsHook()
    {
        ContentSystem.Instance.InternalIdTransform = location =>
        {
            LogInfo("Loading from: " + location.InternalId);
            return location.InternalId;
        };
    }

    private void LogInfo(string message) => _log.Info(ELog.Addressables, message);
    private void LogError(string message) => _log.Error(ELog.Addressables, message);
}
