/*
 * Checks how the environment string a host sends decides which catalogs are loaded and in which
 * order their locators stand. Most start-up tests go through Started, which sends the string and
 * steps the runtime until the initialised flag is set, then read the logged lines and the content
 * system's locators. The last tests call the sub-path and host address helpers directly, without a
 * runtime.
 */
using Corvelan.Common.Addressable;
using Corvelan.Common.Models;
using Engine;
using Engine.Content;

namespace Corvelan.Tests.Content;

/// <summary>The content start-up per host environment, against the generated catalogs on a loopback server.</summary>
public sealed class ContentStartupTests : IClassFixture<ContentHostFixture>
{
    private readonly ContentHostFixture _host;

    public ContentStartupTests(ContentHostFixture host) { _host = host; }

    /// <summary>
    /// Keeps the log order and cuts the prefix off, so tests can compare whole sequences of
    /// messages.
    /// </summary>
    private static List<string> AddressablesLines(VantorTestRuntime t) =>
        t.Conditions.Where(c => c.StartsWith("(Addressables)", StringComparison.Ordinal)).Select(c => c["(Addressables): ".Length..]).ToList();

    /// <summary>
    /// Returns once the start-up has ended, not once it has succeeded: the flag is also set after a
    /// failure, so tests must check the outcome themselves. The caller disposes the rig.
    /// </summary>
    private AvatarLoadRig Started(string env)
    {
        var rig = new AvatarLoadRig(_host.BaseUrl);
        rig.SetEnv(env);
        Assert.True(rig.T.StepUntil(() => rig.T.Resolve<GlobalModel>().IsAddressablesInitialized.Value));
        return rig;
    }

    /// <summary>
    /// Only the exact text "stg" selects staging. Other case, a leading space or a trailing newline
    /// falls back to production, and so does a "p" that is not followed by digits alone.
    /// </summary>
    [Theory]
    [InlineData("stg", "stg")]
    [InlineData("", "prod/1.0.0")]
    [InlineData("prod", "prod/1.0.0")]
    [InlineData("STG", "prod/1.0.0")]
    [InlineData(" stg", "prod/1.0.0")]
    [InlineData("stg\n", "prod/1.0.0")]
    [InlineData("P3", "prod/1.0.0")]
    [InlineData("p", "prod/1.0.0")]
    [InlineData("p-1", "prod/1.0.0")]
    [InlineData("p1x", "prod/1.0.0")]
    public void Production_and_staging_initialise_with_their_sub_path_and_keep_the_locator_order(string env, string subPath)
    {
        using var rig = Started(env);
        // The whole list is compared, so an extra, missing or reordered line fails the test.
        Assert.Equal(new[]
        {
            "AppSubPath: " + subPath,
            $"Loading from: {_host.BaseUrl}/catalog.json",
            "Initialized.",
            "IResourceLocator:  + main with id 0",
            "IResourceLocator:  + BuiltInScenes with id 1",
        }, AddressablesLines(rig.T));
        Assert.True(RuntimeProperties.TryGetPropertyValue("AppSubPath", out var v) && v == subPath);
    }

    /// <summary>
    /// The digits are read as a number, so "p001" and "p1" both lead to folder test1. A trailing
    /// newline is accepted here, although "stg" with one is not recognised as staging.
    /// </summary>
    [Theory]
    [InlineData("p1", "test1")]
    [InlineData("p001", "test1")]
    [InlineData("p1\n", "test1")]
    public void A_preview_puts_its_override_catalog_first(string env, string folder)
    {
        using var rig = Started(env);
        var lines = AddressablesLines(rig.T);
        // A preview still takes its main content from production; the override catalog is added on
        // top and does not replace it.
        Assert.Equal("AppSubPath: prod/1.0.0", lines[0]);
        Assert.Contains($"Loading from: {_host.BaseUrl}/addressables/{folder}/None/catalog_override.hash", lines);
        // The override must have id 0, ahead of main, for its entries to be found first.
        Assert.Equal(new[]
        {
            "IResourceLocator:  + catalog_override with id 0",
            "IResourceLocator:  + main with id 1",
            "IResourceLocator:  + BuiltInScenes with id 2",
        }, lines.TakeLast(3));
    }

    [Fact]
    public void A_preview_without_an_override_catalog_logs_one_error_and_keeps_the_main_catalog_first()
    {
        // Number 7 maps to folder test7, where the server has no override catalog and answers 404.
        using var rig = Started("p7");
        var errors = rig.T.Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Condition).ToList();
        var error = Assert.Single(errors);
        Assert.StartsWith("(Addressables): ContentException: ", error);
        Assert.Contains("/addressables/test7/None/catalog_override.hash answered HTTP 404", error);
        Assert.Equal("main", ContentSystem.Instance.ResourceLocators[0].LocatorId);
        // No locator lines are logged on this path, so the order is read from the content system
        // itself in the assertion above.
        Assert.DoesNotContain(AddressablesLines(rig.T), l => l.StartsWith("IResourceLocator", StringComparison.Ordinal));
    }

    [Fact]
    public void A_preview_number_beyond_32_bits_ends_the_start_up_before_initialising()
    {
        // 2147483648 is one more than the largest Int32, so the text has the form of a preview but
        // its number cannot be parsed. The overflow is logged as the only line and no locator is
        // registered, yet the flag is still set, or Started would fail.
        using var rig = Started("p2147483648");
        var lines = AddressablesLines(rig.T);
        Assert.Equal("OverflowException: Value was either too large or too small for an Int32.", Assert.Single(lines));
        Assert.Empty(ContentSystem.Instance.ResourceLocators);
    }

    [Fact]
    public void An_unreachable_catalog_logs_failed_to_initialize_and_still_sets_the_flag()
    {
        // Nothing is expected to listen on this loopback port, so the catalog request fails. The
        // rig is built by hand because Started uses the fixture's address.
        using var rig = new AvatarLoadRig("http://127.0.0.1:9");
        rig.SetEnv("stg");
        Assert.True(rig.T.StepUntil(() => rig.T.Resolve<GlobalModel>().IsAddressablesInitialized.Value));
        var errors = rig.T.Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Condition).ToList();
        Assert.Equal("(Addressables): Failed to initialize.", errors[0]);
        // the reordering finds only what is there and changes nothing
        Assert.Contains(errors, e => e.Contains("Cannot reorder the resource locators: 0 present", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_environment_changes_nothing()
    {
        // Start-up has already finished for "stg" when "p1" arrives. Five more steps give a second
        // start-up the chance to log its sub-path, and the count must stay at 1.
        using var rig = Started("stg");
        rig.SetEnv("p1");
        rig.T.Step(5);
        Assert.Equal(1, rig.T.Conditions.Count(c => c.StartsWith("(Addressables): AppSubPath", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The version matters only for production, where null and empty both give "prod/". The number
    /// matters only for preview, where 7 gives "test7".
    /// </summary>
    [Theory]
    [InlineData(EEnv.prod, 0, "1.2", "prod/1.2")]
    [InlineData(EEnv.prod, 0, null, "prod/")]
    [InlineData(EEnv.prod, 0, "", "prod/")]
    [InlineData(EEnv.stg, 3, "1.2", "stg")]
    [InlineData(EEnv.preview, 7, "1.2", "test7")]
    public void Sub_paths_per_environment(EEnv env, int number, string? version, string expected) =>
        Assert.Equal(expected, AddressablesConsts.GetAppSubPath(env, number, version));

    /// <summary>
    /// The cast builds an enum value with no named member, which the compiler allows.
    /// </summary>
    [Fact]
    public void An_environment_outside_the_three_is_an_argument_error() =>
        Assert.Equal("env", Assert.Throws<ArgumentOutOfRangeException>(() => AddressablesConsts.GetFlutterEnv((EEnv)5, 0)).ParamName);

    /// <summary>
    /// A bare host name gets https, a trailing slash is dropped, and an address with a port keeps
    /// it, even the default port 80.
    /// </summary>
    [Theory]
    [InlineData("content.example.org", "https://content.example.org")]
    [InlineData("https://cdn.example.org/", "https://cdn.example.org")]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123")]
    [InlineData("http://localhost:80", "http://localhost:80")]
    public void Content_hosts_are_https_or_loopback_http(string setting, string baseUrl) =>
        Assert.Equal(baseUrl, ContentHost.ToBaseUrl(setting));

    /// <summary>
    /// These are, in turn, plain http to a host that is not loopback, a scheme other than http or
    /// https, an empty setting, and a host followed by a path.
    /// </summary>
    [Theory]
    [InlineData("http://content.example.org")]
    [InlineData("ftp://content.example.org")]
    [InlineData("")]
    [InlineData("host/with/path")]
    public void Other_content_hosts_are_refused(string setting) =>
        Assert.Throws<FormatException>(() => ContentHost.ToBaseUrl(setting));
}
