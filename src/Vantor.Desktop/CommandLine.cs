/*
 * Turns the program's arguments into one checked settings object. Parse walks the list once from
 * left to right; each option sets its property, and those that take values pull them through the
 * local function Value, which moves the loop's own index forward. A value is checked in its own
 * case, while rules that tie two options together wait until the loop has ended, so the order of
 * options doesn't matter to them. The setters are private, so callers get a finished object or a
 * FormatException for the first mistake met.
 */
using System.Globalization;

namespace Vantor.Desktop;

/// <summary>What the program was asked to do.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// The default counts as a choice in Parse's closing checks: --speech-service without --host
    /// passes because this is already "demo".
    /// </summary>
    public string Host { get; private set; } = "demo";
    /// <summary>
    /// Null means no limit was given; a set value is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Scene { get; private set; }
    public string? RecordAudio { get; private set; }
    public string? Avatar { get; private set; }
    public string? Content { get; private set; }
    public string? ContentUrl { get; private set; }
    public string? SpeechService { get; private set; }
    public string? HostLog { get; private set; }
    /// <summary>
    /// Width and Height stay 0 unless --size is given. Parse sets both together, so a reader may
    /// take 0 as "no size asked for"; otherwise each is from 64 to 8192.
    /// </summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public string LogLevel { get; private set; } = "info";
    public bool Help { get; private set; }
    /// <summary>The glTF file and the mesh name given with --analyze-mesh, or null.</summary>
    public (string File, string Mesh)? AnalyzeMesh { get; private set; }

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so no text line may start
    /// further left than they do. Nothing ties this text to the switch in Parse: an option added or
    /// changed there must be edited here as well.
    /// </summary>
    public const string Usage = """
        Vantor: the talking-tutor scene in a desktop window.

        Usage: Vantor.Desktop [options]

          --headless              run without a window (paced virtual audio); runs until stopped or --frames
          --host stdio|demo|none  who drives the scene: stdio = a host process speaking JSON lines on
                                  stdin/stdout (see docs/host-protocol.md); demo = the built-in host script
                                  (default: starts the local speech service, loads the lesson with
                                  LoadActivity "LessonScene" and has the tutor speak a short reply every
                                  25 s); none = nobody
          --frames N              stop after N frames
          --screenshot FILE       save the window as PNG after the last frame (needs --frames; a stop by
                                  Ctrl+C or SIGTERM before then makes the next frame the last)
          --speech-service URL    the demo host uses this speech service (key from the environment variable
                                  VANTOR_TTS_KEY) instead of starting the local one (tools/speech-service)
          --host-log FILE         write every message the program sends to the host to FILE, one a line
          --scene NAME            load a developer scene beside the bootstrap scene: lesson-sample (the lesson
                                  with a sample avatar read from the content folder, no catalog, and a
                                  field-of-view tuner: the Up and Down arrow keys widen and narrow the
                                  camera's field of view by 1 degree, and the log names it), render-demo (the renderer's
                                  demo), widgets (one of each UI widget), avatar-sheet (contact sheets of
                                  the sample avatar, written beside the --screenshot file as
                                  NAME_faces.png, NAME_emotions.png, NAME_body.png) or test-panel (the test
                                  panel that plays the host's part, from Config/Testing.json; with --host none)
          --avatar KEY            the avatar the demo host asks for and the lesson-sample and avatar-sheet
                                  scenes show (default: the first, Avatar_Persona01)
          --content DIR           the content folder (default: content/ of the source tree, else beside the program);
                                  served on a free loopback port as the content host, whatever the host mode
          --content-url URL       take the avatar packages from this content host (https, or http on loopback)
                                  instead of serving the content folder
          --record-audio FILE     write the audio mix as it reaches the listener to a WAV file
          --size WxH              window size in pixels (default: portrait, fitted to the display)
          --log-level LEVEL       info, warning or error for the console log on standard error (default info)
          --analyze-mesh FILE MESH  describe the mesh named MESH of the glTF file FILE (vertex attributes,
                                  texture channels, blend shapes) in the log, then end
          --help                  show this text
        """;

    /// <summary>Parses the arguments; a mistake is a <see cref="FormatException"/> with a clear message.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // A repeated option overwrites the earlier value, so the last one wins, though each
        // occurrence is still checked.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the captured index i past the value it returns, so the loop's i++ lands on
            // the next option. With --frames 5 --headless, i goes from 0 to 1 here and then to 2.
            // Call it exactly once per expected value.
            string Value()
            {
                // A following option is not swallowed as a value: --scene --headless fails here
                // instead of naming a scene "--headless". A single dash gets through, so "-5" is
                // left to the option's own check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--host":
                    c.Host = Value();
                    // The comparison is case-sensitive, so "Demo" is refused. The property is
                    // already set by then, but the exception discards the half-filled object.
                    if (c.Host is not ("stdio" or "demo" or "none")) throw new FormatException($"--host takes stdio, demo or none, not '{c.Host}'");
                    break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as
                    // does a number too large for an int. "0" parses and is stopped by the range
                    // test.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new FormatException($"--frames takes a whole number of at least 1, not '{f}'");
                    c.Frames = n;
                    break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--scene": c.Scene = Value(); break;
                case "--record-audio": c.RecordAudio = Value(); break;
                case "--avatar": c.Avatar = Value(); break;
                case "--content": c.Content = Value(); break;
                case "--content-url":
                    c.ContentUrl = Value();
                    // Called only for its check: the result is dropped and ContentUrl keeps the
                    // text as typed. The rethrow puts the option's name in front of the message.
                    try { Corvelan.Common.Addressable.ContentHost.ToBaseUrl(c.ContentUrl); }
                    catch (FormatException e) { throw new FormatException("--content-url: " + e.Message); }
                    break;
                case "--speech-service":
                    c.SpeechService = Value();
                    // Uri lower-cases the scheme, so capitals in it are accepted.
                    if (!Uri.TryCreate(c.SpeechService, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "ws" or "wss") || uri.Host.Length == 0)
                        throw new FormatException($"--speech-service takes an http, https, ws or wss address, not '{c.SpeechService}'");
                    break;
                case "--host-log": c.HostLog = Value(); break;
                case "--size":
                    var s = Value();
                    var parts = s.Split('x', 'X');
                    // The length test must come first, since it guards parts[1]. "800x600" gives
                    // 800 and 600; "800x600x2" gives three parts and fails, and "800 x 600" fails
                    // on its blanks. Both bounds are inclusive.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        throw new FormatException($"--size takes WIDTHxHEIGHT between 64 and 8192, not '{s}'");
                    c.Width = w; c.Height = h;
                    break;
                case "--log-level":
                    c.LogLevel = Value();
                    if (c.LogLevel is not ("info" or "warning" or "error")) throw new FormatException($"--log-level takes info, warning or error, not '{c.LogLevel}'");
                    break;
                case "--analyze-mesh":
                    // Two calls take two arguments, file first and mesh second. If the mesh is
                    // missing, the error still names --analyze-mesh.
                    var file = Value();
                    c.AnalyzeMesh = (file, Value());
                    break;
                // Parsing goes on after this, so a mistake elsewhere in the arguments still throws
                // even when help was asked for.
                case "--help" or "-h": c.Help = true; break;
                default: throw new FormatException($"Unknown option '{a}' (see --help)");
            }
        }
        // These checks need the final values: inside the switch, --speech-service followed by
        // --host none would slip through.
        if (c.SpeechService != null && c.Host != "demo") throw new FormatException("--speech-service is for the demo host (--host demo)");
        if (c.Screenshot != null && c.Frames == null) throw new FormatException("--screenshot needs --frames N");
        if (c.Screenshot != null && c.Headless) throw new FormatException("--screenshot needs a window; leave out --headless");
        return c;
    }
}
