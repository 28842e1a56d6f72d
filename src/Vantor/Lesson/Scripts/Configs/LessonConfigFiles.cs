using Corvelan.Common.Data;

namespace Corvelan.Lesson.Configs;

/// <summary>The lesson configuration records read from the program's data files.</summary>
public sealed class LessonConfigFiles
{
    /// <summary>Name under which the loaded set is registered with the engine's resources.</summary>
    public const string RESOURCE_NAME = "LessonConfigFiles";

    public StreamTtsConfig StreamTtsConfig { get; }
    public CameraConfig CameraConfig { get; }
    public AnimationsConfig AnimationsConfig { get; }

    private LessonConfigFiles(StreamTtsConfig streamTts, CameraConfig camera, AnimationsConfig animations)
    {
        StreamTtsConfig = streamTts;
        CameraConfig = camera;
        AnimationsConfig = animations;
    }

    /// <summary>Reads all three records; the first bad file stops it with a <see cref="ConfigFileException"/>.</summary>
    public static LessonConfigFiles Load(string directory) => new(
        ConfigFile.Load<StreamTtsConfig>(directory, StreamTtsConfig.FILE_NAME),
        ConfigFile.Load<CameraConfig>(directory, CameraConfig.FILE_NAME),
        ConfigFile.Load<AnimationsConfig>(directory, AnimationsConfig.FILE_NAME));
}
