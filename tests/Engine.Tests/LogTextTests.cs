/*
 * Checks how LogText makes logged text fit for one line and free of folder names. Its two
 * functions are tested directly, then through ConsoleLogSink and EngineLog.LogException, which
 * have to apply them.
 */
namespace Engine.Tests;

public class LogTextTests
{
    /// <summary>
    /// Quotes and backslashes stay as they are. Escapes cover control characters, DEL, the C1 range
    /// and the Unicode line and paragraph separators, while a surrogate pair is left whole.
    /// </summary>
    [Theory]
    [InlineData("plain text, \"quoted\" and a\\b", "plain text, \"quoted\" and a\\b")]
    [InlineData("x\n[error] forged log line", "x\\n[error] forged log line")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[31mred\u001b[0m", "\\u001b[31mred\\u001b[0m")]
    [InlineData("nul\0 del\u007f c1\u009b ls\u2028 ps\u2029", "nul\\u0000 del\\u007f c1\\u009b ls\\u2028 ps\\u2029")]
    [InlineData("emoji \U0001F600 stays", "emoji \U0001F600 stays")]
    public void Control_characters_in_logged_values_are_escaped(string value, string written) =>
        Assert.Equal(written, LogText.EscapeControlCharacters(value));

    [Fact]
    public void The_console_writes_a_value_with_line_breaks_as_one_line()
    {
        var sink = new ConsoleLogSink();
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the whole process, so the old writer is put back in the
        // finally block.
        Console.SetError(err);
        try { sink.Write(LogType.Log, "(FlutterFrom, Core): SetEnv: stg\n[error] forged log line", ""); }
        finally { Console.SetError(old); }
        Assert.Equal("[info] (FlutterFrom, Core): SetEnv: stg\\n[error] forged log line\n", err.ToString());
    }

    /// <summary>
    /// An exception gets its stack trace only when thrown, so the test has to throw and catch one.
    /// </summary>
    private static void Fail() => throw new InvalidOperationException("boom");

    [Fact]
    public void Logged_failures_name_source_files_without_their_folders()
    {
        using var t = new TestRuntime();
        try { Fail(); }
        catch (Exception e) { EngineLog.LogException(e); }
        var line = Assert.Single(t.Log.Lines, l => l.Type == LogType.Exception);
        Assert.Contains(" in LogTextTests.cs:line ", line.StackTrace);
        Assert.DoesNotContain("/", line.StackTrace);
        Assert.DoesNotContain("\\", line.StackTrace);
    }

    /// <summary>
    /// Both path styles are cut after the last separator, even with spaces in folder or file names.
    /// Frames without a source path stay unchanged.
    /// </summary>
    [Theory]
    [InlineData("   at A.B() in /home/build/src/Engine/A.cs:line 12", "   at A.B() in A.cs:line 12")]
    [InlineData("   at A.B() in C:\\build\\src\\A.cs:line 7\n   at C.D()", "   at A.B() in A.cs:line 7\n   at C.D()")]
    [InlineData("   at A.B(String path) in /a b/c d/A B.cs:line 3", "   at A.B(String path) in A B.cs:line 3")]
    [InlineData("   at A.B()", "   at A.B()")]
    public void Source_paths_in_stack_traces_are_cut_to_file_names(string trace, string expected) =>
        Assert.Equal(expected, LogText.StackTraceWithoutSourcePaths(trace));
}
