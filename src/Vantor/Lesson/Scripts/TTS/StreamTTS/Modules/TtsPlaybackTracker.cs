using Corvelan.Common.Flutter;
using Corvelan.Core.Flutter;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Injection;
using Engine.Json;
using Modules.TextToSpeech;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// Once per frame: when the bubble being played is audio-complete and the linear playhead is past
/// its end, tells the host its message was spoken and moves on; after the last bubble, stops and
/// empties playback.
/// </summary>
public class TtsPlaybackTracker : ITickable
{
    [Inject] private TtsModel _ttsModel = null!;
    [Inject] private IStreamAudioAndLipsync _audioAndLipsync = null!;
    [Inject] private IStreamAudioSource _streamAudioSource = null!;
    [Inject] private ILog _log = null!;
    [Inject] private IVantorToFlutterMessenger _vantorToFlutterMessenger = null!;

    public void Tick()
    {
        var bubbles = _ttsModel.Bubbles;
        int count = bubbles.Count;
        int index = _ttsModel.PlayingBubbleIndex.Value;
        if (index >= count) return;

        var bubble = bubbles[index];
        if (!bubble.IsFullAudioReceived) return;
        // A bubble whose stream brought no audio has nothing to wait for: it passes at once,
        // otherwise it would hold back every later bubble until the next speech reset.
        // The bubble's end is a buffer position (interleaved values), the playhead counts frames.
        long playedValues = (long)_streamAudioSource.TimeSamples * Math.Max(1, _streamAudioSource.Channels);
        if (bubble.PlayEndSamples >= 1 && bubble.PlayEndSamples >= playedValues) return;

        _log.Info(ELog.StreamTts, string.Format("Playback delta: {0}", bubble.PlayEndTime - Time.Now));
        bubble.IsFullAudioPlayed = true;
        if (!bubble.IsRepeat) NotifyFlutterBubblePlayed(bubble.MessageId, index);
        _ttsModel.PlayingBubbleIndex.Value = index + 1;
        if (index + 1 == count) _audioAndLipsync.Reset();
    }

    private void NotifyFlutterBubblePlayed(string? messageId, int index)
    {
        var json = HostJson.Write(new ClipEndedData(messageId));
        _log.Info(ELog.StreamTts, string.Format("{0}{1}, PlayingBubbleIndex: {2}", FlutterConstants.TTS_SENTENCE_ENDED_CALLBACK, json, index));
        _vantorToFlutterMessenger.Send(FlutterConstants.TTS_SENTENCE_ENDED_CALLBACK + json);
    }
}
