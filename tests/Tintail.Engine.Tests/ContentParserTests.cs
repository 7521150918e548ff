/*
 * Checks the JSONC parser from both sides: text it must accept, with the source line kept on the
 * values it reads, and text it must refuse, with the file, line and field in the error. The
 * samples go straight to JsoncParser.Parse as strings, so no content folder is needed. Expected
 * lines count from 1 within the sample, so adding or moving a line in one changes the numbers
 * below it.
 */
namespace Tintail.Engine.Tests;

public sealed class ContentParserTests
{
    [Fact]
    public void Comments_trailing_commas_and_escapes_parse_and_every_value_keeps_its_line()
    {
        const string Text = """
            // a scene
            {
              "a": 1.5e2, /* inline */ "b": [true, false, null,],
              /* a comment
                 over lines */
              "c": { "d": "x\"y\\z\u0041\n", },
              "e": -7,
            }
            """;
        var doc = JsoncParser.Parse(Text, "t.jsonc");

        Assert.Equal(["a", "b", "c", "e"], doc.Members.Select(m => m.Key));
        Assert.Equal(2, doc.Line);
        Assert.Equal("1.5e2", doc.Get("a")!.Text);
        Assert.Equal(3, doc.Get("b")!.Line);
        Assert.Equal([JsonKind.Bool, JsonKind.Bool, JsonKind.Null], doc.Get("b")!.Items.Select(i => i.Kind));
        var d = doc.Get("c")!.Get("d")!;
        Assert.Equal("x\"y\\zA\n", d.Text);
        Assert.Equal(6, d.Line);
        Assert.Equal(7, doc.TryGetMember("e", out var e) ? e.Line : 0);
        Assert.Equal("-7", e.Value.Text);
    }

    [Theory]
    [InlineData("{ \"a\": 1 \"b\": 2 }", 1, "a", "expected ',' or '}'")]
    [InlineData("{\n \"a\": [1,\n 2\n 3] }", 4, "a[1]", "expected ',' or ']'")]
    [InlineData("{\n \"a\": \"open\n }", 2, "a", "not closed")]
    [InlineData("{ \"a\": 1, /* never\n closed }", 1, "", "comment")]
    [InlineData("{\n \"a\": 1,\n \"a\": 2 }", 3, "a", "given twice (first on line 2)")]
    [InlineData("{ \"a\": 'x' }", 1, "a", "double quotes")]
    [InlineData("{ a: 1 }", 1, "", "member names take double quotes")]
    [InlineData("{ \"a\": yes }", 1, "a", "expected a value")]
    [InlineData("{ \"a\": 01x }", 1, "a", "in a number")]
    [InlineData("{ \"a\": [1,,2] }", 1, "a[1]", "expected a value")]
    [InlineData("{ \"o\": { \"p\": [ {\"q\": } ] } }", 1, "o.p[0].q", "expected a value")]
    [InlineData("{ \"a\": 1 } }", 1, "", "after the end")]
    [InlineData("{ \"a\": 1", 1, "a", "not closed")]
    [InlineData("", 1, "", "empty")]
    public void Syntax_errors_name_the_line_and_the_member(string text, int line, string field, string message)
    {
        var e = Assert.Throws<ContentException>(() => JsoncParser.Parse(text, "scenes/X.jsonc"));
        Assert.Equal("scenes/X.jsonc", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Problem, StringComparison.Ordinal);
        Assert.StartsWith($"scenes/X.jsonc:{line}: ", e.Message, StringComparison.Ordinal);
    }
}
