using Engine;
using Engine.Settings;
using R3;

namespace Corvelan.Common.Utilities;

/// <summary>
/// A reactive value kept in the engine's stored settings under one key: loaded when it is made,
/// stored (and flushed) on every set. T is int, float, string, bool or an enumeration. Every float
/// is stored, NaN and the infinities included; a null text stays null.
/// </summary>
public class ReactiveStoredProperty<T> : ReadOnlyReactiveProperty<T>
{
    private readonly ReactiveProperty<T> _value = new(default!);
    private readonly string _key;
    private readonly T _defaultValue;
    private readonly SettingsStore _store;

    public ReactiveStoredProperty(string key, T defaultValue) : this(key, defaultValue, EngineRuntime.Require().Settings) { }

    public ReactiveStoredProperty(string key, T defaultValue, SettingsStore store)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("Key cannot be null or empty", nameof(key));
        _key = key;
        _defaultValue = defaultValue;
        _store = store;
        _value.Value = Load();
    }

    public virtual T Value
    {
        get => _value.Value;
        set
        {
            // Checked and stored first, so a value that cannot be stored (or a store that fails)
            // changes nothing and notifies nobody.
            CheckStorable(value);
            Store(value);
            _value.Value = value;
        }
    }

    public override T CurrentValue => _value.Value;

    public virtual bool HasValue => true;

    protected override IDisposable SubscribeCore(Observer<T> observer) => _value.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);

    public override void Dispose() => _value.Dispose();

    private T Load()
    {
        var t = typeof(T);
        object? result;
        if (t == typeof(int)) result = _store.GetInt(_key, (int)(object)_defaultValue!);
        else if (t == typeof(float)) result = _store.GetFloat(_key, (float)(object)_defaultValue!);
        else if (t == typeof(string)) result = _store.GetString(_key, (string?)(object?)_defaultValue);
        else if (t == typeof(bool)) result = _store.GetInt(_key, (bool)(object)_defaultValue! ? 1 : 0) == 1;
        else if (t.IsEnum)
        {
            var text = _store.GetString(_key, _defaultValue!.ToString()!) ?? "";
            if (!Enum.GetNames(t).Contains(text, StringComparer.Ordinal))
                throw new NotSupportedException("Failed to convert stored value '" + text + "' for key '" + _key + "' to " + t.Name);
            result = Enum.Parse(t, text, ignoreCase: false);
        }
        else throw Unsupported();
        return (T)result!;
    }

    private static void CheckStorable(T value)
    {
        var t = typeof(T);
        if (t.IsEnum)
        {
            if (!Enum.IsDefined(t, value!))
                throw new ArgumentException(string.Format("Enum value '{0}' is not defined in enum type {1}", Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture), t.FullName));
        }
        else if (t != typeof(int) && t != typeof(float) && t != typeof(string) && t != typeof(bool)) throw Unsupported();
    }

    private void Store(T value)
    {
        switch (value)
        {
            case int i: _store.SetInt(_key, i); break;
            case float f: _store.SetFloat(_key, f); break;
            case bool b: _store.SetInt(_key, b ? 1 : 0); break;
            case Enum e: _store.SetString(_key, e.ToString()); break;
            default: _store.SetString(_key, (string?)(object?)value); break;
        }
    }

    private static NotSupportedException Unsupported() =>
        new(string.Format("Type {0} is not supported. Only int, float, string, bool and enum are allowed", typeof(T).FullName));
}
