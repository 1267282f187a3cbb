/*
 * Checks how CommandLine turns words, environment variables and defaults into option values, and
 * how it words its refusals. Most tests build the same set of options with Line(), split a string
 * with Words(), call Parse, and then read the result through Get, Has, Rest or the error text.
 * Environment variables belong to the whole process, so each test instance uses names holding a
 * fresh GUID, sets them before parsing and deletes them in Dispose.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The command line every application reads its options through.</summary>
public class CommandLineTests : IDisposable
{
    // A variable of this test alone, so that tests running beside it see nothing of it.
    private readonly string _env = "ORVANE_TEST_" + Guid.NewGuid().ToString("N").ToUpperInvariant();
    private readonly string _flagEnv = "ORVANE_TEST_FLAG_" + Guid.NewGuid().ToString("N").ToUpperInvariant();

    public void Dispose()
    {
        // Setting a variable to null deletes it, so no test names pile up in the process.
        Environment.SetEnvironmentVariable(_env, null);
        Environment.SetEnvironmentVariable(_flagEnv, null);
    }

    /// <summary>
    /// Covers a value with variable and default, a value with neither, a flag, and a flag that may
    /// take a value. server-port is given no value name, yet the help test expects &lt;PORT&gt; for
    /// it.
    /// </summary>
    private CommandLine Line() =>
        new CommandLine("App", "An application.")
            .Value("server-port", _env, "3333", "UDP port")
            .Value("name", null, null, "a name", "NAME")
            .Flag("windowless", _flagEnv, "no window")
            .FlagWithOptionalValue("stream-webcam", null, "0", "camera N", "N");

    /// <summary>
    /// When an option is repeated the last one wins, and -7 is taken as a value although it starts
    /// with a dash.
    /// </summary>
    [Theory]
    [InlineData("", null, "3333")]
    [InlineData("--server-port 40", null, "40")]
    [InlineData("--server-port=41", null, "41")]
    [InlineData("--server-port 1 --server-port 2", null, "2")]
    [InlineData("--server-port -7", null, "-7")]
    [InlineData("", "5000", "5000")]
    [InlineData("--server-port 40", "5000", "40")]
    public void A_value_comes_from_the_line_then_the_environment_then_the_default(string args, string? environment, string expected)
    {
        Environment.SetEnvironmentVariable(_env, environment);
        var line = Line();

        Assert.True(line.Parse(Words(args), out var error), error);
        Assert.Equal(expected, line.Get("server-port"));
        // A default does not count as given: with no words and no variable, Get returns 3333 while
        // Has is false.
        Assert.Equal(args.Length > 0 || environment != null, line.Has("server-port"));
    }

    /// <summary>
    /// The last case shows that a variable saying 0 cannot switch off a flag given on the line.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData("--windowless", null, true)]
    [InlineData("", "1", true)]
    [InlineData("", "0", false)]
    [InlineData("", "false", false)]
    [InlineData("--windowless", "0", true)]
    public void A_flag_is_set_by_the_line_or_by_its_variable_unless_that_says_0_or_false(string args, string? environment, bool set)
    {
        Environment.SetEnvironmentVariable(_flagEnv, environment);
        var line = Line();

        Assert.True(line.Parse(Words(args), out var error), error);
        Assert.Equal(set, line.Has("windowless"));
    }

    /// <summary>
    /// In the last case the next word is itself an option, so it is not swallowed as the value: the
    /// default 0 stands and --windowless is parsed on its own.
    /// </summary>
    [Theory]
    [InlineData("--stream-webcam", "0", "")]
    [InlineData("--stream-webcam 2", "2", "")]
    [InlineData("--stream-webcam=3", "3", "")]
    [InlineData("--stream-webcam --windowless", "0", "")]
    public void An_optional_value_is_taken_when_one_follows(string args, string value, string rest)
    {
        var line = Line();

        Assert.True(line.Parse(Words(args), out var error), error);
        Assert.True(line.Has("stream-webcam"));
        Assert.Equal(value, line.Get("stream-webcam"));
        Assert.Equal(rest, string.Join(" ", line.Rest));
    }

    /// <summary>
    /// A dash before a digit is reported as a stray argument, not as an unknown option. Words after
    /// a bare -- are refused here because Line() does not call Trailing. A suggestion is expected
    /// for near misses such as --server-prot, but not for --colour.
    /// </summary>
    [Theory]
    [InlineData("--colour red", "unknown option --colour")]
    [InlineData("-x", "unknown option -x")]
    [InlineData("--server-prot 5", "unknown option --server-prot (did you mean --server-port?)")]
    [InlineData("--windowles", "unknown option --windowles (did you mean --windowless?)")]
    [InlineData("--server-port", "option --server-port needs a value")]
    [InlineData("--name", "option --name needs a value")]
    [InlineData("stray", "unexpected argument stray")]
    [InlineData("-5", "unexpected argument -5")]
    [InlineData("-- after", "unexpected argument after")]
    public void A_line_the_application_cannot_read_is_refused_with_the_reason(string args, string reason)
    {
        var line = Line();

        Assert.False(line.Parse(Words(args), out var error));
        Assert.Equal(reason, error);
    }

    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    [InlineData("--colour --help")]
    [InlineData("--server-port --help")]
    public void Help_is_answered_whatever_else_the_line_says(string args)
    {
        var line = Line();

        // Parse returns true even where the line holds an unknown option or lacks a value, so a
        // true result does not prove the line sound; HelpRequested has to be looked at too.
        Assert.True(line.Parse(Words(args), out _));
        Assert.True(line.HelpRequested);
        Assert.False(line.VersionRequested);
    }

    [Fact]
    public void Words_after_the_dashes_are_handed_over_untouched_where_the_application_takes_them()
    {
        var line = Line().Trailing("its arguments go after \"--\"");

        // After the bare -- nothing is parsed: the second --name leaves the value x alone, and the
        // unknown --colour is not refused.
        Assert.True(line.Parse(["--name", "x", "--", "/bin/echo", "--name", "--colour"], out var error), error);
        Assert.Equal("x", line.Get("name"));
        Assert.Equal(["/bin/echo", "--name", "--colour"], line.TrailingWords);

        // Accepting trailing words does not admit a stray word before the dashes; the text given
        // to Trailing is added to the refusal as a hint.
        Assert.False(Line().Trailing("its arguments go after \"--\"").Parse(["stray"], out error));
        Assert.Equal("unexpected argument stray (its arguments go after \"--\")", error);
    }

    [Fact]
    public void A_refused_value_names_where_it_came_from()
    {
        Environment.SetEnvironmentVariable(_env, "many");
        var line = Line();
        // Parse accepts "many" because the number is checked later, in TryInt, which names the
        // variable or the option as the source. In the second half, 0 fails for lying below the
        // minimum of 1.
        Assert.True(line.Parse([], out _));
        Assert.False(line.TryInt("server-port", 1, 65535, out _, out var fromEnvironment));

        var given = Line();
        Assert.True(given.Parse(["--server-port", "0"], out _));
        Assert.False(given.TryInt("server-port", 1, 65535, out _, out var fromLine));

        Assert.Equal($"{_env} must be a whole number from 1 to 65535 (got \"many\")", fromEnvironment);
        Assert.Equal("--server-port must be a whole number from 1 to 65535 (got \"0\")", fromLine);
    }

    [Fact]
    public void Options_read_elsewhere_pass_through_with_their_number_and_the_environment_s_first()
    {
        Environment.SetEnvironmentVariable(_env, "9");
        var line = new CommandLine("App", "An application.")
            .PassThrough("-count", _env, "1", "how many", "N")
            .Flag("windowless", null, "no window");

        Assert.True(line.Parse(["-count", "4", "--windowless", "-count"], out var error), error);
        // The variable's 9 comes before the line's 4, so a reader that lets the last one win obeys
        // the line. The closing -count has no number and is passed on as it stands.
        Assert.Equal(["-count", "9", "-count", "4", "-count"], line.PassedThrough);
        Assert.True(line.Has("windowless"));
    }

    [Fact]
    public void The_help_lists_every_option_with_its_value_name_default_and_variable_in_one_column()
    {
        var help = Line().Section(["Keys:", "  Esc  quit"]).HelpText;
        // Keeps the option rows; the section's "  Esc  quit" has no dash after its indent and
        // drops out.
        var rows = help.Split('\n').Where(l => l.StartsWith("  -", StringComparison.Ordinal)).ToList();

        Assert.Contains(rows, r => r.Contains("--server-port <PORT>") && r.Contains("(default: 3333)") && r.Contains($"[{_env}]"));
        Assert.Contains(rows, r => r.Contains("--name <NAME>"));
        Assert.Contains(rows, r => r.Contains("-h, --help"));
        Assert.Contains(rows, r => r.Contains("--version"));
        // The descriptions start in one column, whatever the length of the option before them.
        Assert.Single(rows.Select(r => r.IndexOf("  ", r.IndexOf('-'), StringComparison.Ordinal) + 2 + CountSpaces(r, r.IndexOf("  ", r.IndexOf('-'), StringComparison.Ordinal) + 2)).Distinct());
        Assert.EndsWith("Keys:\n  Esc  quit\n", help);
    }

    /// <summary>
    /// Length of the run of spaces at from, or 0 at the end of the text. The column check uses it
    /// to find where a description starts: in "  --a    text" the gap begins at 5, two are added,
    /// two more spaces are counted, and the description is at 9.
    /// </summary>
    private static int CountSpaces(string text, int from)
    {
        int n = 0;
        while (from + n < text.Length && text[from + n] == ' ') n++;
        return n;
    }

    /// <summary>
    /// The empty string gives no words at all. A word containing a space cannot be written this
    /// way.
    /// </summary>
    private static string[] Words(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
