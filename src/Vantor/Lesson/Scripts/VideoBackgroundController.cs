using Corvelan.Common.Avatars;
using Corvelan.Common.Models;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;

namespace Corvelan.Lesson;

/// <summary>
/// Plays the environment's background video into the background image: once the package has
/// loaded, the player is given the clip and a render texture of the clip's size and prepared; it
/// plays when prepared, and the image switches from the sprite to the video at the first frame.
/// Every frame a video that stopped after it had started is played again. The render texture is
/// released when the lesson ends.
/// </summary>
public sealed class VideoBackgroundController : IInitializable, IDisposable
{
    [Inject] private AvatarAddressableModel _avatarAddressableModel = null!;
    [Inject] private RawImage _img = null!;
    [Inject] private VideoPlayer _player = null!;
    [Inject] private GlobalModel _globalModel = null!;

    private readonly CancellationTokenSource _cts = new();
    private bool _wasVideoPlaying;
    private RenderTexture? _renderTexture;

    public void Initialize() => Run(_cts.Token).Forget();

    public void Dispose()
    {
        _cts.Cancel();
        _cts.Dispose();
        _player.PrepareCompleted -= OnVideoLoaded;
        _player.FrameReady -= OnFrameReady;
        if (_renderTexture != null)
        {
            if (!_player.IsDestroyed && ReferenceEquals(_player.TargetTexture, _renderTexture)) _player.TargetTexture = null;
            _renderTexture.Release();
            EngineObject.Destroy(_renderTexture);
            _renderTexture = null;
        }
    }

    private async Task Run(CancellationToken ct)
    {
        await _avatarAddressableModel.IsLoadedAsync(ct);
        var clip = _avatarAddressableModel.EnvironmentData?.VideoBackground;
        if (clip == null) return;
        _player.Clip = clip;
        _renderTexture = new RenderTexture(clip.Width, clip.Height, 0, RenderTextureFormat.Default) { Name = clip.Name };
        _player.TargetTexture = _renderTexture;
        _player.SendFrameReadyEvents = true;
        _player.PrepareCompleted += OnVideoLoaded;
        _player.FrameReady += OnFrameReady;
        _player.Prepare();
        if (_globalModel.Freeze) _player.PlaybackSpeed = 0f;
        Frames.EveryFrame(ResumeVideoIfPaused, ct);
    }

    private void OnVideoLoaded(VideoPlayer player)
    {
        if (_renderTexture is { HasArea: false } sizeless)
        {
            // The content did not record the clip's size: the texture takes the decoded size.
            _renderTexture = new RenderTexture(player.Width, player.Height, 0, RenderTextureFormat.Default) { Name = sizeless.Name };
            _player.TargetTexture = _renderTexture;
            EngineObject.Destroy(sizeless);
        }
        _player.Play();
        _wasVideoPlaying = true;
    }

    private void OnFrameReady(VideoPlayer player, long frame)
    {
        _img.Texture = _player.TargetTexture;
        _player.SendFrameReadyEvents = false;
        _player.FrameReady -= OnFrameReady;
    }

    private void ResumeVideoIfPaused()
    {
        if (!_player.IsPlaying && _wasVideoPlaying) _player.Play();
    }
}
