using Corvelan.Common;
using Engine;

namespace Corvelan.Testing.Configs;

/// <summary>One test persona: which avatar package it loads and which voice speaks for it.</summary>
public sealed class TestingAvatarConfig : DataAsset
{
    public const string FILE_NAME = "Testing Avatar";

    public EAvatar Avatar;
    public string? AddressableKey;
    /// <summary>Not read.</summary>
    public string? ProfileImgUrl;
    /// <summary>Not read.</summary>
    public string? Language;
    public string? VoiceCode;
    /// <summary>Not read.</summary>
    public string? Format;
    /// <summary>Not read.</summary>
    public double Pitch;
}
