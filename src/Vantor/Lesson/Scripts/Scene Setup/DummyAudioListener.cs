using Engine.Audio;

namespace Corvelan.Lesson.SceneSetup;

/// <summary>The camera's listener in lip-sync-only mode: everything mixed is silenced, since the host plays the voice itself.</summary>
public class DummyAudioListener : AudioListener, IAudioFilter
{
    public void FilterBlock(float[] data, int channels) => Array.Clear(data);
}
