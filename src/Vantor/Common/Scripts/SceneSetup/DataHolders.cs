using Engine;

namespace Modules.SceneSetup;

/// <summary>Holder of the character record.</summary>
public sealed class CharacterDataScriptableObject : DataAsset
{
    public const string FILE_NAME = "CharacterData";

    private readonly CharacterData? _data;

    public CharacterDataScriptableObject(CharacterData? data) { _data = data; }

    public CharacterData? GetData() => _data;

    /// <summary>An authoring step; nothing to do at run time.</summary>
    public void TexturesOptimization() { }
}

/// <summary>Holder of the animation tables.</summary>
public sealed class AnimationsDataScriptableObject : DataAsset
{
    public const string FILE_NAME = "AnimationsData";

    private readonly AnimationsData? _data;

    public AnimationsDataScriptableObject(AnimationsData? data) { _data = data; }

    public AnimationsData? GetData() => _data;
}

/// <summary>Holder of the environment record.</summary>
public sealed class EnvironmentDataScriptableObject : DataAsset
{
    public const string FILE_NAME = "EnvironmentData";

    private readonly EnvironmentData? _environment;

    public EnvironmentDataScriptableObject(EnvironmentData? environment) { _environment = environment; }

    public EnvironmentData? GetData() => _environment;
}

/// <summary>An authoring asset type; nothing refers to it at run time.</summary>
public sealed class AnimationsDataManagerScriptableObject : DataAsset
{
    public const string FILE_NAME = "AnimationsDataManager";
}
