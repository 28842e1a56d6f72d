/*
 * Keys the entries of AudioConfig.Sounds; SoundPlayer skips None, while MusicPlayer looks it up.
 */
namespace Corvelan.Common.Audio;

public enum ESound
{
    None = 0,
    CorrectAnswer = 1,
    IncorrectAnswer = 2,
    GameWin = 3,
    GameLost = 4,
    Break = 101,
    Footsteps = 200,
    MusicStart = 10001,
    MusicGameplay = 10002,
    MusicWin = 10003,
}
