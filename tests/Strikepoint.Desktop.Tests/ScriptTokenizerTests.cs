/*
 * Checks ScriptParser.Tokenize on single lines: blanks and tabs separate words, quotes keep blanks
 * and # inside a word, # outside quotes ends the line, and an empty pair of quotes still yields a
 * token.
 */
using Strikepoint.Desktop.Automation;

namespace Strikepoint.Desktop.Tests;

public class ScriptTokenizerTests
{
    [Theory]
    [InlineData("frames 3", new[] { "frames", "3" })]
    [InlineData("  frames\t3  ", new[] { "frames", "3" })]
    [InlineData("expect log \"two words\"", new[] { "expect", "log", "two words" })]
    [InlineData("expect log \"a # inside\" # a comment", new[] { "expect", "log", "a # inside" })]
    [InlineData("# only a comment", new string[0])]
    [InlineData("set Label.Text \"\"", new[] { "set", "Label.Text", "" })]
    [InlineData("", new string[0])]
    public void Lines_split_into_words_with_quotes_and_comments(string line, string[] expected)
    {
        // The error text doubles as the assertion's message, so a refused line shows its reason.
        Assert.True(ScriptParser.Tokenize(line, out var tokens, out var error), error);
        Assert.Equal(expected, tokens);
    }
}
