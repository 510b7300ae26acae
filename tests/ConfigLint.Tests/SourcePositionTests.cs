/*
 * Checks the line and column the JSON reader gives to keys, values and syntax errors, and how a
 * finding prints them. Most texts carry one » at the expected place; Marked.ParseOne removes it
 * and returns its position, which is compared with what JsonSourceParser reports. Lines and
 * columns start at 1.
 */
using ConfigLint.Json;
using ConfigLint.Tests.Support;

namespace ConfigLint.Tests;

/// <summary>Line and column of keys, values and syntax errors, as an editor counts them.</summary>
public class SourcePositionTests
{
    public static TheoryData<string, string> Texts => new()
    {
        { "plain", "{\n  \"a\": »1\n}" },
        { "crlf", "{\r\n  \"a\": 1,\r\n  \"b\": »2\r\n}" },
        { "accents before the value", "{ \"é\": \"ü\", \"b\": »2 }" },
        { "a character beyond the basic plane", "{ \"🎯\": »2 }" },
        { "tabs", "{\n\t\"a\":\t»2\n}" },
        { "escapes in a key", "{ \"\\u00e9\\n\": »2 }" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_last_value_is_where_an_editor_shows_it(string name, string marked)
    {
        var (text, at) = Marked.ParseOne(marked);
        var root = Assert.IsType<JsonSourceObject>(JsonSourceParser.Parse(SourceText.FromString(text)).Root);

        Assert.True(root.Members[^1].Value.Position == at, $"{name}: expected {at}, found {root.Members[^1].Value.Position}");
    }

    [Fact]
    public void A_byte_order_mark_takes_no_column()
    {
        // The mark is three bytes long, yet the key is still at column 3 and the value at 8, as
        // without it.
        var text = SourceText.FromBytes([0xEF, 0xBB, 0xBF, .. "{ \"a\": 1 }"u8.ToArray()]);
        var root = Assert.IsType<JsonSourceObject>(JsonSourceParser.Parse(text).Root);

        Assert.Equal(new SourcePosition(1, 3), root.Members[0].NamePosition);
        Assert.Equal(new SourcePosition(1, 8), root.Members[0].Value.Position);
    }

    /// <summary>
    /// The error belongs at the token that cannot stand there, such as the brace after "a":, or at
    /// the end of the text when the close is missing.
    /// </summary>
    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "missing value", "{\n  \"a\": »}" },
        { "single quotes", "{\n  \"a\": 1,\n  »'b': 2\n}" },
        { "trailing comma in an array", "{ \"a\": [1, 2, »] }" },
        { "not a number", "{ \"a\": »NaN }" },
        { "missing close after accents", "{ \"é\": 1 »" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void A_syntax_error_is_placed_where_the_text_goes_wrong(string name, string marked)
    {
        var (text, at) = Marked.ParseOne(marked);
        JsonParseResult result = JsonSourceParser.Parse(SourceText.FromString(text));

        Assert.Null(result.Root);
        Assert.True(result.ErrorPosition == at, $"{name}: expected {at}, found {result.ErrorPosition}: {result.Error}");
        // The position is given by ErrorPosition alone; a second one inside the message could
        // disagree with it.
        Assert.DoesNotContain("LineNumber", result.Error);
    }

    [Fact]
    public void A_finding_prints_compiler_style()
    {
        // Two spaces, a quoted key of 36 characters, a colon and a space put the value at column
        // 41.
        var findings = Lint.Texts("{\n  \"debug\": false,\n  \"advertparam_levelend_it_lowerlevel\": \"x\"\n}", null);

        Assert.Equal(
            "gbcfg.json:3:41: error CL052: \"advertparam_levelend_it_lowerlevel\" is \"x\", not a decimal integer: "
            + "the SDK reads pacing values as decimal integers and uses 0 for this one; write digits, e.g. \"2\"",
            Assert.Single(findings).Format());
    }
}
