/*
 * Drives the program from outside through its message channel, as a host application would.
 * LoadTutor waits for the program to report itself loaded, sends the environment, avatar and
 * activity messages, and returns the download report up to its completed or failed message. The
 * test runs two programs one after the other on one cache folder, so the first has to download the
 * package and the second has to find it there.
 */
using Corvelan.Core.Flutter;
using Engine.Content;

namespace Corvelan.Tests.Content;

/// <summary>
/// The real program under a stdio host, taking its avatar package from the content folder it serves
/// itself on loopback: the download report, then the activity unloaded.
/// </summary>
public sealed class ContentEndToEndTests : IDisposable
{
    private const string Core = FlutterConstants.CORE_MESSAGES_RECEIVER_NAME;
    /// <summary>
    /// Both programs of the test are given this folder, and the new GUID makes it start empty,
    /// which the first run's download depends on.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "vantor-e2e-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created also lands here, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_cache, true); } catch (IOException) { }
    }

    private HostedProgram Start() => new(new Dictionary<string, string> { [ContentSettings.CacheFolderVariable] = _cache });

    private static List<string> LoadTutor(HostedProgram program, string key)
    {
        program.ReadUntil(m => m == FlutterConstants.CORE_LOADED_CALLBACK);
        program.Send(Core, "SetEnv", "stg");
        program.Send(Core, "SetAvatarData", "{\"addressableKey\":\"" + key + "\",\"voice\":\"v\",\"defaultLang\":\"en\"}");
        program.Send(Core, "LoadActivity", "LessonScene");
        // Stopping on failure as well as completion lets a failed download show up in the report
        // instead of being waited out. The failure message is matched by prefix, so it may carry
        // details after it.
        return program.ReadUntil(m => m == FlutterConstants.ASSET_BUNDLE_REQUEST_COMPLETED_CALLBACK ||
                                      m.StartsWith(FlutterConstants.ASSET_BUNDLE_REQUEST_FAILED_CALLBACK, StringComparison.Ordinal))
            .Where(m => m.StartsWith("Asset bundle download", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void A_stdio_host_loads_an_activity_whose_avatar_downloads_then_comes_from_the_cache_and_unloads_it()
    {
        using (var program = Start())
        {
            var report = LoadTutor(program, "Avatar_Persona02");
            Assert.Equal(FlutterConstants.ASSET_BUNDLE_REQUEST_SENT_CALLBACK, report[0]);
            Assert.Equal(FlutterConstants.ASSET_BUNDLE_REQUEST_COMPLETED_CALLBACK, report[^1]);
            // Whatever lies between the first and last message must be progress. A download with
            // no progress message would pass too.
            Assert.All(report.Skip(1).SkipLast(1), m => Assert.StartsWith(FlutterConstants.ASSET_BUNDLE_REQUEST_DOWNLOAD_PROGRESS_CALLBACK, m));
            // The lesson shows the package it downloaded.
            program.ReadUntil(m => m == FlutterConstants.ACTIVITY_READY_CALLBACK);

            program.Send(Core, "UnloadActivity", "");
            program.ReadUntil(m => m == FlutterConstants.ACTIVITY_UNLOADED_CALLBACK);
            var (exitCode, _, err) = program.Finish();
            Assert.Equal(0, exitCode);
            Assert.DoesNotContain("[exception]", err);
        }

        using (var program = Start())
        {
            // A completed message alone, with no sent message before it, shows that the second
            // process requested no download.
            Assert.Equal(new[] { FlutterConstants.ASSET_BUNDLE_REQUEST_COMPLETED_CALLBACK }, LoadTutor(program, "Avatar_Persona02"));
            program.Finish();
        }
    }
}
