/*
 * Turns the host's string arguments into lesson state or lesson commands. Sound, speech,
 * orientation, rate, volume and view settings are written to the values of LessonModel. Stream
 * text, end notices, repeats and lip-sync samples are passed on through the FlutterRx commands, so
 * the work is done by whoever subscribes there. Two commands differ: an emotion is also reported
 * back through the messenger, and an audio reset goes straight to the engine. The class keeps no
 * lesson state of its own.
 */
using System.Globalization;
using Corvelan.Common.Audio;
using Corvelan.Common.Flutter;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Bridge;
using Engine.Injection;
using Modules.Animation;
using Modules.TextToSpeech;

namespace Corvelan.Lesson.Flutter;

/// <summary>
/// Receives the host's lesson commands on the object "ActivityFlutterMessagesReceiver". Each
/// command logs its info line first; a bad argument then ends the command before anything changes
/// and the failure goes to the bridge's dispatch.
/// </summary>
public sealed class FlutterReceiver : Component
{
    private const string EmotionReceivedPrefix = "TTS emotion received: ";

    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private FlutterRx _flutterRx = null!;
    [Inject] private ILog _log = null!;
    [Inject] private IVantorToFlutterMessenger _vantorToFlutterMessenger = null!;

    [HostMethod]
    public void DisableSound(string empty)
    {
        // The argument is only logged; the flag is set whatever it holds.
        LogInfo("DisablingSound: " + empty);
        _lessonModel.IsSoundEnabled.Value = false;
    }

    [HostMethod]
    public void EnableSound(string empty)
    {
        LogInfo("EnableSound: " + empty);
        _lessonModel.IsSoundEnabled.Value = true;
    }

    [HostMethod]
    public void SetOrientation(string orientation)
    {
        LogInfo("SetOrientation: " + orientation);
        _lessonModel.ScreenOrientation.Value = HostArgs.ParseOrientation(orientation);
    }

    [HostMethod]
    public void DisableTextToSpeech(string empty)
    {
        LogInfo("DisableTextToSpeech: " + empty);
        _lessonModel.IsTtsEnabled.Value = false;
    }

    [HostMethod]
    public void EnableTextToSpeech(string empty)
    {
        LogInfo("EnableTextToSpeech: " + empty);
        _lessonModel.IsTtsEnabled.Value = true;
    }

    [HostMethod]
    public void ResetAudioSystem(string empty)
    {
        LogInfo("ResetAudioSystem: " + empty);
        // Acts on the engine directly; the sound flag and volume held in the model are not written
        // here.
        AudioSystem.ResetWithCurrentConfiguration();
    }

    [HostMethod]
    public void SendEmotion(string emotion)
    {
        LogInfo("SendEmotion: " + emotion);
        // The host hears of the emotion before the face animation starts, even if that fails.
        _vantorToFlutterMessenger.Send(EmotionReceivedPrefix + emotion);
        _lessonModel.PlayFaceAnim.Execute(Extensions.GetFaceAnimationTypeByKey(emotion));
    }

    [HostMethod]
    public void NotifyStreamTextBubbleEnd(string messageId)
    {
        LogInfo("NotifyStreamTextBubbleEnd: " + messageId);
        _flutterRx.NotifyStreamTextBubbleEnd.Execute(messageId);
    }

    [HostMethod]
    public void NotifyStreamTextEnd(string messageId)
    {
        LogInfo("NotifyStreamTextEnd: " + messageId);
        _flutterRx.NotifyStreamTextEnd.Execute(messageId);
    }

    [HostMethod]
    public void Repeat(string json)
    {
        LogInfo("Repeat: " + json);
        // A JSON null is passed on as a null record, which this command's type allows; the
        // settings commands use ReadRequiredRecord instead because they read a field of the result
        // at once.
        _flutterRx.Repeat.Execute(HostArgs.ReadRecord<RepeatData>(json));
    }

    [HostMethod]
    public void SendLipsyncData(string json)
    {
        // The JSON holds a whole array of samples, so only its character count is logged; a null
        // string counts as 0.
        LogInfo(string.Format(CultureInfo.InvariantCulture, "SendLipsyncData, length: {0}", json?.Length ?? 0));
        _flutterRx.Lipsync.Execute(HostArgs.ReadRecord<LipsyncData>(json));
    }

    [HostMethod]
    public void SendStreamText(string text)
    {
        LogInfo("SendStreamText: " + text);
        _flutterRx.SendStreamText.Execute(text);
    }

    [HostMethod]
    public void SetSpeechRate(string json)
    {
        LogInfo("SetSpeechRate: " + json);
        // The rate is stored as read: unlike the volume, it is not held to a range here.
        _lessonModel.SpeechRate.Value = HostArgs.ReadRequiredRecord<TtsSpeechRateSetting>(json).SpeechRate;
    }

    [HostMethod]
    public void SetVolume(string json)
    {
        LogInfo("SetVolume: " + json);
        float volume = HostArgs.ReadRequiredRecord<TtsVolumeSetting>(json).Volume;
        // Held to the range an audio source plays at, and said so, rather than taken silently.
        float held = Math.Clamp(volume, 0f, 1f);
        // Clamp returns an in-range value unchanged, so the exact comparison is enough: 0.4 stays
        // 0.4 and logs nothing, while 1.5 becomes 1 and logs the warning.
        if (held != volume)
            _log.Warning(ELog.FlutterFrom_Lessson, string.Format(CultureInfo.InvariantCulture, "SetVolume: {0} is outside 0 to 1; {1} is used", volume, held));
        _lessonModel.SoundVolume.Value = held;
    }

    [HostMethod]
    public void SetFullbodyView(string t)
    {
        LogInfo("SetFullbodyView: " + t);
        // The argument is a number, not an on/off flag, and no range is applied to it here.
        _lessonModel.FullbodyView.Value = HostArgs.ParseFloat(t);
    }

    private void LogInfo(string text) => _log.Info(ELog.FlutterFrom_Lessson, text);
}
