using Corvelan.Common.Flutter;
using Engine;
using R3;

namespace Corvelan.Common.Models;

/// <summary>
/// Values the host sets for the whole run, plus the test switches. One instance, shared by
/// reference; nothing resets it.
/// </summary>
public class GlobalModel
{
    /// <summary>The host's content environment string; null until <c>SetEnv</c>.</summary>
    public readonly ReactiveProperty<string?> FlutterEnv = new(null);

    /// <summary>Speech service address.</summary>
    public string? ApiBase;

    private string? _ttsKey;
    private readonly ReactiveCommand<Unit> _ttsKeySet = new();

    /// <summary>Speech service bearer token. Never logged, never sent to the host.</summary>
    public string? TtsKey
    {
        get => _ttsKey;
        set
        {
            _ttsKey = value;
            _ttsKeySet.Execute(Unit.Default);
        }
    }

    /// <summary>Raised each time the host sets the key (the same one again too); it carries nothing, so the key goes nowhere else.</summary>
    public Observable<Unit> TtsKeySet => _ttsKeySet;

    public AvatarData? AvatarData;
    public readonly ReactiveProperty<bool> IsLipsyncOnly = new(false);
    public readonly ReactiveProperty<bool> IsAudioStreamingEnabled = new(false);
    public readonly ReactiveProperty<bool> IsAddressablesInitialized = new(false);

    /// <summary>Echo of every message sent to the host, raised after it was handed over.</summary>
    public readonly ReactiveCommand<string> OnMessageToFlutter = new();

    public bool IsTesting;
    public bool Freeze;

    /// <summary>The test panel's binding component once a test scene registers it.</summary>
    public Component? TestingLessonBindings;
}
