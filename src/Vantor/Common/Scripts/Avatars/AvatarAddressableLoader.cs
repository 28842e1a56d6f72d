using System.Globalization;
using Corvelan.Common.Addressable;
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Content;
using Engine.Injection;
using Engine.Json;
using R3;
using Services.AssetBundles;

namespace Corvelan.Common.Avatars;

/// <summary>
/// Loads the avatar package the host chose into <see cref="AvatarAddressableModel"/> and reports the
/// download to the host: a request message when something must be downloaded, progress while it
/// downloads, completion after every successful load, and a failure message with a JSON record
/// otherwise (also when no avatar was set, or the package lacks its character or environment).
/// </summary>
public sealed class AvatarAddressableLoader : IInitializable, IDisposable
{
    [Inject] private IAddressablesLoader _addressablesLoader = null!;
    [Inject] private AvatarAddressableModel _avatarAddressableModel = null!;
    [Inject] private IVantorToFlutterMessenger _flutter = null!;
    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private ICatalogRecovery _catalogs = null!;
    private readonly bool _isLesson;
    private readonly CompositeDisposable _disposables = new();
    private readonly CancellationTokenSource _cts = new();
    private AvatarAddressable? _held;

    public AvatarAddressableLoader(bool isLesson) { _isLesson = isLesson; }

    public void Initialize() => Run(_cts.Token).Forget();

    /// <summary>Cancels a load still running and gives back the package this loader holds, which unloads it.</summary>
    public void Dispose()
    {
        _cts.Cancel();
        _cts.Dispose();
        _disposables.Dispose();
        if (_held != null) _addressablesLoader.Release(_held);
        _held = null;
    }

    public async Task Run(CancellationToken ct)
    {
        var avatarData = _globalModel.AvatarData;
        var model = _avatarAddressableModel;
        if (avatarData == null)
        {
            // Without this the host would wait for ever for a download report.
            var missing = new InvalidOperationException(
                "No avatar was set: the host sent no avatar data (SetAvatarData) before the lesson started");
            SendExceptionToFlutter(null, missing);
            model.IsLoaded.Value = false;
            throw missing;
        }
        var key = avatarData.AddressableKey;
        try
        {
            if (!_isLesson) key = ReplaceAvatarsWithoutGameReadyModel(key!);
            await _globalModel.IsAddressablesInitialized.FirstValueAsync(v => v, ct);
            // Without a catalog (its fetch failed at start-up) the size question could only fail.
            await _catalogs.EnsureCatalogsAsync();
            long size = await ContentSystem.Instance.GetDownloadSizeAsync(key!);
            if (size >= 1)
            {
                _flutter.Send(FlutterConstants.ASSET_BUNDLE_REQUEST_SENT_CALLBACK);
                model.LoadingProgress.Skip(1).Subscribe(p => _flutter.Send(
                    FlutterConstants.ASSET_BUNDLE_REQUEST_DOWNLOAD_PROGRESS_CALLBACK + FormatProgress(p))).AddTo(_disposables);
            }
            var package = await _addressablesLoader.LoadAsset<AvatarAddressable>(key!, model.LoadingProgress, ct);
            if (ct.IsCancellationRequested)
            {
                // The lesson went away in the frame the load ended: nothing keeps the package.
                _addressablesLoader.Release(package);
                ct.ThrowIfCancellationRequested();
            }
            // An empty result, or a package the lesson cannot be built from, is a failure before any
            // "completed" message, so the host never hears both.
            if (package == null) throw new ContentException($"Loading {key} gave no package");
            string? rejection = package.CharacterData?.GetData() == null ? $"Avatar package '{key}' has no character record"
                : package.EnvironmentData?.GetData() == null ? $"Avatar package '{key}' has no environment record"
                : null;
            if (rejection != null)
            {
                // nothing half-loaded is kept: the package's bundle unloads unless another load holds it
                _addressablesLoader.Release(package);
                throw new ContentException(rejection);
            }
            _held = package;
            _flutter.Send(FlutterConstants.ASSET_BUNDLE_REQUEST_COMPLETED_CALLBACK);
            model.AvatarAddressable = package;
            model.AnimationsData = package.AnimationsData?.GetData();
            model.CharacterData = package.CharacterData?.GetData();
            model.CharacterDataSo = package.CharacterData;
            model.EnvironmentData = package.EnvironmentData?.GetData();
            model.IsLoaded.Value = true;
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            SendExceptionToFlutter(key, e);
            model.IsLoaded.Value = false;
            throw;
        }
    }

    /// <summary>Outside a lesson, personas without a game-ready model show persona 08 instead.</summary>
    public static string ReplaceAvatarsWithoutGameReadyModel(string key) => key switch
    {
        AvatarsKeys.Persona11 or AvatarsKeys.Persona14 or AvatarsKeys.Persona23 or AvatarsKeys.Persona24 => AvatarsKeys.Persona08,
        _ => key,
    };

    /// <summary>The progress widened to double, invariant, at most 15 significant digits (0.5, 1, 0.100000001490116).</summary>
    public static string FormatProgress(float progress) => ((double)progress).ToString("G15", CultureInfo.InvariantCulture);

    public void SendExceptionToFlutter(string? key, Exception e)
    {
        // The failure's full text, with its stack trace naming source files without their folders.
        var data = new AssetBundleDownloadErrorData { AvatarName = key, Error = LogText.StackTraceWithoutSourcePaths(e.ToString()) };
        _flutter.Send(FlutterConstants.ASSET_BUNDLE_REQUEST_FAILED_CALLBACK + HostJson.Write(data));
    }
}
