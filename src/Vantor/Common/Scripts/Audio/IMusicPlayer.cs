namespace Corvelan.Common.Audio;

public interface IMusicPlayer
{
    /// <summary>Cross-fades to <paramref name="music"/>, its fade-in starting after <paramref name="delay"/> seconds.</summary>
    void Play(ESound music, float delay);

    /// <summary>Stops the fades where they are and sets both sources' volume.</summary>
    void AjustVolume(float modifier);
}

public interface ISoundPlayer
{
    void Play(ESound sound);
    void AdjustVolume(float volume);
}
