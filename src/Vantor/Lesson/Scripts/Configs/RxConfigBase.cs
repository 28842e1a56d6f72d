using System.Text.Json.Serialization;
using R3;

namespace Corvelan.Lesson.Configs;

/// <summary>A configuration record that announces edits through <see cref="OnValidated"/>.</summary>
public abstract class RxConfigBase
{
    [JsonIgnore]
    public readonly ReactiveCommand OnValidated = new();

    /// <summary>Called whenever the record has been edited or (re)loaded by the tools.</summary>
    protected virtual void OnValidate() => OnValidated.Execute(Unit.Default);

    /// <summary>Tells the record that its values were edited or reloaded.</summary>
    public void NotifyEdited() => OnValidate();
}
