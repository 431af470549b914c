/*
 * Checks how script text becomes commands and how bad text is refused. The parser cases call
 * ScriptParser.Parse directly and compare the verb, line and arguments of the commands, or the
 * message of the ScriptException. The last case sends a bad script through a whole AppRun, where
 * the same kind of message must reach stderr with exit code 1.
 */
using Loopstage.App.Automation;

namespace Loopstage.App.Tests;

public class ScriptParsingTests
{
    [Fact]
    public void QuotesCommentsAndBlankLines()
    {
        // A raw string keeps its backslashes, so the \" in the expect-text line reaches the parser
        // as an escape it has to resolve itself.
        var s = ScriptParser.Parse("""
            # warm up
            wait 0.5   # seconds

            tap "Menu/Play Button"
            expect-text Status "Say \"hi\" # not a comment"
            drag Tray/7 "Slot 3"
            press 10 20.5
            wait-for Tray/1
            wait-for "Slot 2" 3
            quit
            """, "s.txt");
        Assert.Equal([
            "Wait@2 0.5",
            "Tap@4 Menu/Play Button",
            "ExpectText@5 Status|Say \"hi\" # not a comment",
            "Drag@6 Tray/7|Slot 3",
            "Press@7 10|20.5",
            "WaitFor@8 Tray/1",
            "WaitFor@9 Slot 2|3",
            "Quit@10 ",
        ], s.Commands.Select(c => $"{c.Verb}@{c.Line} {string.Join("|", c.Args)}"));
    }

    [Theory]
    [InlineData("jump 3", 2, "unknown command 'jump'")]
    [InlineData("wait", 2, "'wait' takes 1 argument, got 0")]
    [InlineData("wait soon", 2, "'soon' is not a number")]
    [InlineData("wait -1", 2, "negative")]
    [InlineData("tap \"Play", 2, "unterminated quote")]
    [InlineData("tap Pl\"ay\"", 2, "quote inside a word")]
    [InlineData("drag Icon", 2, "'drag' takes 2 arguments, got 1")]
    [InlineData("quit now", 2, "'quit' takes no arguments")]
    [InlineData("wait-for A 1 2", 2, "'wait-for' takes 1 to 2 arguments, got 3")]
    [InlineData("wait-for A later", 2, "'later' is not a number")]
    [InlineData("key escape", 2, "unknown key 'escape' (did you mean 'Escape'?)")]
    [InlineData("key Enter", 2, "unknown key 'Enter' (keys: Escape")]
    [InlineData("key Alpha7", 0, "")]
    public void BadLinesNameFileAndLine(string line, int lineNo, string message)
    {
        if (lineNo == 0)
        {
            // A lineNo of 0 marks a line that must parse; with the wait before it that makes two
            // commands.
            Assert.Equal(2, ScriptParser.Parse("wait 1\n" + line + "\n", "dir/s.txt").Commands.Count);
            return;
        }
        var ex = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wait 1\n" + line + "\n", "dir/s.txt"));
        Assert.StartsWith($"dir/s.txt:{lineNo}: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void ALongLineIsQuotedAsAShortExcerpt()
    {
        var ex = Assert.Throws<ScriptException>(() => ScriptParser.Parse(new string('x', 100_000) + " 1\n", "s.txt"));
        // The unknown word alone is 100,000 characters long, so a message under 200 must have cut
        // it.
        Assert.True(ex.Message.Length < 200, ex.Message);
        Assert.Contains("(100000 characters)", ex.Message);
    }

    [Fact]
    public void ParseErrorStopsTheRunBeforeItStarts()
    {
        using var run = new AppRun();
        var script = run.Script("tap Play\nexpect-text Status\n");
        Assert.Equal(1, run.Run("--headless", "--script", script));
        Assert.Contains($"{script}:2: 'expect-text' takes 2 arguments", run.Err);
    }
}
