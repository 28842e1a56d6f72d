/*
 * Checks how a reactive property loads its value from a settings store, writes it back and
 * notifies subscribers. The tests work on one settings file in a temporary folder, and a second
 * store opened on that path plays the part of a program restart. Assigning a value validates it,
 * writes the file, and only then changes the value and notifies, so a failure at either early step
 * leaves the property as it was. Unsupported types, bad keys and unreadable stored texts are
 * refused in the constructor.
 */
using Corvelan.Common.Prefs;
using Corvelan.Common.Utilities;
using Engine.Settings;
using R3;

namespace Corvelan.Tests;

public class StoredPropertyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives each
    /// case its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-prefs-" + Guid.NewGuid().ToString("N"));
    private string PathOf => System.IO.Path.Combine(_dir, "settings.json");
    /// <summary>
    /// Returns a new store on the same path at each call, so what it reads must come from the file
    /// and not from the memory of an earlier store.
    /// </summary>
    private SettingsStore Store() => new(PathOf);

    /// <summary>
    /// The folder may not exist, because a test can finish without a successful write or can delete
    /// it.
    /// </summary>
    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    public enum Quality { Low, Medium, High }

    [Fact]
    public void A_boolean_is_stored_as_one_or_zero_and_only_one_loads_true()
    {
        var store = Store();
        var p = new ReactiveStoredProperty<bool>(PlayerPrefsKeys.IsSoundEnabled, true, store);
        Assert.True(p.Value);
        p.Value = false;
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, store.GetInt(PlayerPrefsKeys.IsSoundEnabled, -1));
        Assert.False(new ReactiveStoredProperty<bool>(PlayerPrefsKeys.IsSoundEnabled, true, Store()).Value);
        // Loading compares with 1 and does not treat other non-zero numbers as true: a stored 2
        // gives false even though the default is true.
        store.SetInt(PlayerPrefsKeys.IsSoundEnabled, 2);
        Assert.False(new ReactiveStoredProperty<bool>(PlayerPrefsKeys.IsSoundEnabled, true, Store()).Value);
    }

    [Fact]
    public void Values_of_every_kind_are_reloaded_after_a_restart_of_the_store()
    {
        var store = Store();
        // The property is dropped right after the assignment, so the value survives only if the
        // setter itself writes it to the file.
        new ReactiveStoredProperty<int>("i", 0, store).Value = 42;
        new ReactiveStoredProperty<float>("f", 0, store).Value = 0.25f;
        new ReactiveStoredProperty<string>("s", "", store).Value = "ünï";
        new ReactiveStoredProperty<Quality>("q", Quality.Low, store).Value = Quality.High;

        var restarted = Store();
        Assert.Equal(42, new ReactiveStoredProperty<int>("i", 0, restarted).Value);
        Assert.Equal(0.25f, new ReactiveStoredProperty<float>("f", 0, restarted).Value);
        Assert.Equal("ünï", new ReactiveStoredProperty<string>("s", "", restarted).Value);
        Assert.Equal(Quality.High, new ReactiveStoredProperty<Quality>("q", Quality.Low, restarted).Value);
        // Enumerations are stored by member name, so renaming a member makes older stored values
        // unreadable, while renumbering does not.
        Assert.Equal("High", restarted.GetString("q"));
        Assert.Equal(7, new ReactiveStoredProperty<int>("missing", 7, restarted).Value);
    }

    [Fact]
    public void Setting_the_same_value_stores_again_but_notifies_once()
    {
        var store = Store();
        var p = new ReactiveStoredProperty<int>("n", 1, store);
        var seen = new List<int>();
        // Subscribing delivers the current value at once, which is why the expected list begins
        // with 1 before any assignment.
        p.Subscribe(seen.Add);
        p.Value = 5;
        // With the file gone, only a fresh write can bring it back. Assigning 5 again must
        // therefore store, although subscribers hear of 5 just once.
        File.Delete(PathOf);
        p.Value = 5;
        Assert.True(File.Exists(PathOf));
        Assert.Equal(new[] { 1, 5 }, seen);
    }

    [Fact]
    public void An_undefined_enumeration_value_fails_before_anything_changes()
    {
        var store = Store();
        var p = new ReactiveStoredProperty<Quality>("q", Quality.Medium, store);
        var seen = new List<Quality>();
        p.Subscribe(seen.Add);
        // The members run from 0 to 2, so the cast yields 7 without an error and the property has
        // to check it. The check comes before the store, the value and the notification are
        // touched.
        var e = Assert.Throws<ArgumentException>(() => p.Value = (Quality)7);
        Assert.StartsWith("Enum value '7' is not defined in enum type " + typeof(Quality).FullName, e.Message);
        Assert.Equal(Quality.Medium, p.Value);
        Assert.Equal(new[] { Quality.Medium }, seen);
        Assert.False(store.HasKey("q"));
    }

    [Fact]
    public void A_store_that_cannot_write_leaves_the_value_and_notifies_nobody()
    {
        // The property is built while the path is still usable, so the failure comes from the
        // assignment and not from construction.
        var p = new ReactiveStoredProperty<int>("n", 1, Store());
        var seen = new List<int>();
        p.Subscribe(seen.Add);
        // a file where the settings folder should be: the write fails
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        File.WriteAllText(_dir, "");
        try
        {
            Assert.ThrowsAny<IOException>(() => p.Value = 5);
            Assert.Equal(1, p.Value);
            Assert.Equal(new[] { 1 }, seen);
        }
        finally { File.Delete(_dir); }
    }

    /// <summary>
    /// Stored text must match a member name exactly, including case. The text "2" is refused
    /// although High has that number.
    /// </summary>
    [Theory]
    [InlineData("high")]
    [InlineData("2")]
    [InlineData("")]
    public void A_stored_enumeration_text_that_names_no_member_fails_at_construction(string text)
    {
        var store = Store();
        store.SetString("q", text);
        var e = Assert.Throws<NotSupportedException>(() => new ReactiveStoredProperty<Quality>("q", Quality.Low, store));
        Assert.Equal("Failed to convert stored value '" + text + "' for key 'q' to Quality", e.Message);
        // The failed load neither removes nor overwrites the stored text.
        Assert.Equal(text, store.GetString("q"));
    }

    [Fact]
    public void Bad_keys_and_types_fail_at_construction()
    {
        var store = Store();
        var e = Assert.Throws<ArgumentException>(() => new ReactiveStoredProperty<int>("", 0, store));
        Assert.Equal("key", e.ParamName);
        Assert.StartsWith("Key cannot be null or empty", e.Message);
        // Assert.Throws demands the exact type, so a null key must give a plain ArgumentException
        // and not the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => new ReactiveStoredProperty<int>(null!, 0, store));
        var n = Assert.Throws<NotSupportedException>(() => new ReactiveStoredProperty<double>("d", 0, store));
        Assert.Equal("Type System.Double is not supported. Only int, float, string, bool and enum are allowed", n.Message);
    }

    /// <summary>
    /// NaN can be compared here because Assert.Equal goes by Equals, under which NaN equals itself,
    /// unlike with the == operator. The infinities and NaN have no JSON number form, so the store
    /// needs its own way to keep them.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-0.0f)]
    public void Every_float_is_stored_and_loaded_back(float value)
    {
        var store = Store();
        var p = new ReactiveStoredProperty<float>("f", 1f, store);
        var seen = new List<float>();
        p.Subscribe(seen.Add);
        p.Value = value;
        Assert.Equal(new[] { 1f, value }, seen);
        Assert.Equal(value, new ReactiveStoredProperty<float>("f", 1f, new SettingsStore(store.FilePath)).Value);
    }

    [Fact]
    public void A_null_text_stays_null_as_default_and_as_value()
    {
        var store = Store();
        Assert.Null(new ReactiveStoredProperty<string?>("s", null, store).Value);
        var p = new ReactiveStoredProperty<string?>("t", "kept", store);
        // Null is a value in its own right: it is written as a JSON null and keeps the key
        // present, so after a restart it wins over the default.
        p.Value = null;
        Assert.Null(p.Value);
        var restarted = new SettingsStore(store.FilePath);
        Assert.Null(new ReactiveStoredProperty<string?>("t", "default", restarted).Value);
        Assert.Contains("\"t\": null", File.ReadAllText(store.FilePath));
        // a key that holds nothing gives the default, a stored null does not
        Assert.Equal("default", new ReactiveStoredProperty<string?>("u", "default", restarted).Value);
    }

    [Fact]
    public void The_prepared_keys()
    {
        Assert.Equal("Global_", PlayerPrefsKeys.GlobalPrefix);
        Assert.Equal("Global_IsSoundEnabled", PlayerPrefsKeys.IsSoundEnabled);
        Assert.Equal("Global_IsHapticEnabled", PlayerPrefsKeys.IsHapticsEnabled);
    }
}
