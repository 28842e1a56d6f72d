namespace Vantor.Speech.Tests;

/// <summary>One speech service in test mode with a key, shared by the tests of a class and reset before each.</summary>
public sealed class KeyedServiceFixture : IDisposable
{
    public const string Key = "test-key-7f3a";
    public SpeechServiceProcess Service { get; } = new(Key);
    public void Dispose() => Service.Dispose();
}
