/*
 * Pins down how one line of script text becomes a command name and its arguments, and which lines
 * are refused. Most tests call ScriptParser.ParseLine on a single line, which returns a command,
 * returns null for a line without one, or throws ScriptError. ScriptParser.Parse is used for whole
 * scripts, where the error also carries a line number. The set of known commands lives in the
 * shared ScriptCommands registry, so a test that changes it restores it in a finally block.
 */
using Kestrel.Desktop.Scripting;

namespace Kestrel.Desktop.Tests.Scripts;

public class ScriptParserTests
{
    /// <summary>
    /// The number of arguments a command takes decides where splitting stops: set-string takes two,
    /// so the text after the key stays whole, spaces included. A quoted earlier argument loses its
    /// quotes, while quotes inside the last one are kept. A # starts a comment only where white
    /// space stands on both sides of it, which is why #ff0000 survives and "10 # let" is cut to 10.
    /// </summary>
    [Theory]
    // The last argument is the rest of the line, verbatim.
    [InlineData("set-string NAME 狙击手 一号", "set-string", new[] { "NAME", "狙击手 一号" })]
    [InlineData("host callNaviteData {\"a\": \"b c\", \"n\": 1}", "host", new[] { "callNaviteData", "{\"a\": \"b c\", \"n\": 1}" })]
    // Earlier arguments with spaces are quoted; "" is empty, first or last.
    [InlineData("set-int \"Agree to the privacy policy\" 1", "set-int", new[] { "Agree to the privacy policy", "1" })]
    [InlineData("set-string \"\" x", "set-string", new[] { "", "x" })]
    [InlineData("set-string KEY \"\"", "set-string", new[] { "KEY", "" })]
    [InlineData("remove \"Agree to the privacy policy\"", "remove", new[] { "Agree to the privacy policy" })]
    // Quotes inside a last argument stay (JSON keeps its quotes).
    [InlineData("expect-sent ADShowTost \"a\" and \"b\"", "expect-sent", new[] { "ADShowTost", "\"a\" and \"b\"" })]
    // '#' glued to text is text: colours, child indices, mark-up, JSON.
    [InlineData("set-string COLOUR #ff0000", "set-string", new[] { "COLOUR", "#ff0000" })]
    [InlineData("expect-active MainMenuManager.panel/#2", "expect-active", new[] { "MainMenuManager.panel/#2" })]
    [InlineData("expect-log <color=#005aff> Cell", "expect-log", new[] { "<color=#005aff> Cell" })]
    [InlineData("host callChannel {\"c\": \"# not a comment\"}", "host", new[] { "callChannel", "{\"c\": \"# not a comment\"}" })]
    // " # " outside quotes ends the line.
    [InlineData("frames 10 # let the panel settle", "frames", new[] { "10" })]
    [InlineData("   press Type.handler 3\t#\tnote", "press", new[] { "Type.handler", "3" })]
    [InlineData("clear-sent", "clear-sent", new string[0])]
    [InlineData("echo", "echo", new string[0])]
    [InlineData("press Type._Go", "press", new[] { "Type._Go" })]
    public void Reads_arguments(string line, string name, string[] args)
    {
        var c = ScriptParser.ParseLine(line, 1)!;
        Assert.Equal(name, c.Name);
        Assert.Equal(args, c.Args);
    }

    /// <summary>
    /// Null tells the caller to skip the line, which differs from a command without arguments such
    /// as clear-sent, whose argument list is empty. At the start of a line a # needs no space after
    /// it to begin a comment.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# a comment")]
    [InlineData("   #indented comment")]
    public void Blank_and_comment_lines_are_not_commands(string line) =>
        Assert.Null(ScriptParser.ParseLine(line, 1));

    /// <summary>
    /// Arguments are checked while parsing, before anything runs. In "frames 10 20" the last
    /// argument takes the rest of the line, so the complaint is that '10 20' is not an integer, not
    /// that there are too many arguments.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("frames", "frames needs 1 argument")]
    [InlineData("frames ten", "'ten' is not an integer")]
    [InlineData("frames 10 20", "'10 20' is not an integer")]
    [InlineData("wait -1", "is out of range: 0 to 3600 seconds")]
    [InlineData("expect-int CASH", "expect-int needs 2 arguments")]
    [InlineData("clear-sent now", "clear-sent takes no arguments")]
    [InlineData("set-int \"KEY 3", "unterminated quoted argument")]
    [InlineData("set-int \"KEY\"3 4", "must be followed by a space")]
    [InlineData("clock-set yesterday", "not a date and time")]
    [InlineData("key Banana", "unknown key 'Banana'")]
    public void Rejects_bad_lines(string line, string message)
    {
        var e = Assert.Throws<ScriptError>(() => ScriptParser.ParseLine(line, 1));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Reports_the_line_number_of_the_first_bad_line()
    {
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse("echo a\r\n\r\n# c\nfrobnicate\nalso bad"));
        Assert.Equal(4, e.Line);
    }

    [Fact]
    public void Kit_commands_are_known_only_while_registered()
    {
        Assert.Equal(["kill head"], ScriptParser.ParseLine("kit kill head", 1)!.Args);
        // The registry is shared by the whole process, so kit must be registered again afterwards
        // or later scripts that use it would fail. The special message shows that kit is still
        // recognised as a name while it is unregistered.
        ScriptCommands.Unregister("kit");
        try
        {
            var e = Assert.Throws<ScriptError>(() => ScriptParser.ParseLine("kit kill head", 1));
            Assert.Equal("kit commands are not available", e.Message);
        }
        finally { KitScriptCommands.Register(); }
    }

    [Fact]
    public void Registered_commands_take_the_rest_of_the_line()
    {
        ScriptCommands.Register("probe", (_, _) => null);
        try
        {
            // A registered command gets everything after its name as one argument, here "kill
            // head", with the comment and the spaces before it removed. The handler is not called
            // by parsing.
            var c = ScriptParser.ParseLine("probe kill head  # first enemy", 1)!;
            Assert.Equal(["kill head"], c.Args);
            // The name of a built-in command cannot be taken over, so a registration cannot change
            // what existing scripts mean.
            Assert.Throws<ArgumentException>(() => ScriptCommands.Register("echo", (_, _) => null));
        }
        finally { ScriptCommands.Unregister("probe"); }
    }
}
