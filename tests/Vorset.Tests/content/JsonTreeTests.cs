/*
 * Checks the JSON reader from both ends: hand-edited text it must accept, and faulty text it must
 * refuse at an exact place. Small documents go through the Parse helper, and a test then inspects
 * the returned tree of items or the line and position carried by the exception. One test passes
 * raw bytes instead, and no state is shared between tests.
 */
using System.Text;
using Vorset.Content;

namespace Vorset.Tests.Content;

public class JsonTreeTests
{
    private static JsonItem Parse(string json) => JsonTree.Parse(Encoding.UTF8.GetBytes(json)).root;

    [Theory]
    [InlineData("{ \"a\": [1, 2,], }", "a")]                       // trailing commas
    [InlineData("// a note\n{ /* inline */ \"a\": 1 } // end", "a")] // comments
    [InlineData("\uFEFF{ \"a\": 1 }", "a")]                          // a byte-order mark
    [InlineData("{\"a\":{\"b\":[{}]}}", "a")]
    public void Hand_edited_files_are_read(string json, string member)
    {
        Assert.Equal(member, Assert.Single(Parse(json).members).name);
    }

    /// <summary>
    /// Lines and positions count from 1. "[1, 2" has five characters, so its missing end is at 6;
    /// "[1.]" points at the bracket where a digit was due, while an unclosed string or comment
    /// points back to its opening.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1)]
    [InlineData("{ \"a\": 1 \"b\": 2 }", 1, 10)]
    [InlineData("{ \"a\": 1 }\n x", 2, 2)]
    [InlineData("[1, 2", 1, 6)]
    [InlineData("{ \"a\": }", 1, 8)]
    [InlineData("{ a: 1 }", 1, 3)]
    [InlineData("[01]", 1, 3)]
    [InlineData("[1.]", 1, 4)]
    [InlineData("[-]", 1, 2)]
    [InlineData("[1e]", 1, 4)]
    [InlineData("[tru]", 1, 2)]
    [InlineData("[\"open]", 1, 2)]
    [InlineData("[\"tab\there\"]", 1, 6)]
    [InlineData("[\"\\x\"]", 1, 3)]
    [InlineData("[\"\\u12\"]", 1, 5)]
    [InlineData("/* never closed", 1, 1)]
    [InlineData("{ \"a\": 1 } /* never closed", 1, 12)]
    public void Faults_name_the_line_and_position(string json, int line, int position)
    {
        var fault = Assert.Throws<JsonSyntaxException>(() => Parse(json));

        Assert.Equal((line, position), (fault.line, fault.position));
    }

    [Fact]
    public void Text_that_is_not_utf8_is_refused()
    {
        // 0xC3 opens a two-byte sequence that 0x28 does not continue. The helper cannot produce
        // this, as it encodes from a string.
        Assert.Throws<JsonSyntaxException>(() => JsonTree.Parse([(byte)'"', 0xC3, 0x28, (byte)'"']));
    }

    [Theory]
    [InlineData(JsonTree.MaxDepth, true)]
    [InlineData(JsonTree.MaxDepth + 1, false)]
    public void Nesting_is_bounded_so_a_hostile_file_cannot_exhaust_the_stack(int depth, bool read)
    {
        string json = new string('[', depth) + new string(']', depth);

        if (read)
            Assert.Equal(JsonKind.Array, Parse(json).kind);
        else
            Assert.Throws<JsonSyntaxException>(() => Parse(json));
    }

    [Fact]
    public void A_very_deep_file_fails_cleanly()
    {
        // A stack overflow cannot be caught in .NET and would end the test run, so the limit must
        // act while brackets are still opening.
        Assert.Throws<JsonSyntaxException>(() => Parse(new string('[', 1_000_000)));
    }

    [Theory]
    [InlineData("\"plain\"", "plain")]
    [InlineData("\"q\\\" b\\\\ s\\/ \\b\\f\\n\\r\\t\"", "q\" b\\ s/ \b\f\n\r\t")]
    [InlineData("\"\\u00e9 \\ud83d\\ude00\"", "é 😀")]
    [InlineData("\"Ünï\"", "Ünï")]
    public void Strings_decode_their_escapes(string json, string text)
    {
        Assert.Equal(text, Parse(json).text);
    }

    /// <summary>
    /// 2.0 and 1e2 are whole in value but not in writing, so they are refused as integers;
    /// 2147483648 is one above int.MaxValue. A refusal must leave 0 in n.
    /// </summary>
    [Theory]
    [InlineData("2", true, 2, 2f)]
    [InlineData("-0", true, 0, 0f)]
    [InlineData("-2147483648", true, int.MinValue, -2147483648f)]
    [InlineData("2147483648", false, 0, 2147483648f)]
    [InlineData("2.0", false, 0, 2f)]
    [InlineData("1e2", false, 0, 100f)]
    [InlineData("0.1", false, 0, 0.1f)]
    public void Numbers_convert_as_written(string json, bool whole, int asInt, float asFloat)
    {
        var item = Parse(json);

        Assert.Equal(whole, item.TryGetInt32(out int n));
        Assert.Equal(asInt, n);
        Assert.True(item.TryGetSingle(out float f));
        Assert.Equal(asFloat, f);
    }

    [Fact]
    public void A_number_beyond_a_float_is_not_read_as_one()
    {
        // A float ends near 3.4e38, and .NET parsing yields infinity beyond that instead of
        // failing, so the range needs its own check.
        Assert.False(Parse("1e39").TryGetSingle(out _));
    }

    [Fact]
    public void Every_value_knows_where_it_starts()
    {
        var root = Parse("{\n  \"a\": [true,\n    null]\n}");
        var list = root.members[0].value;

        Assert.Equal((2, 8), list.Where);
        // The null sits after four spaces on the third line, and is an item with its own place,
        // not a missing entry.
        Assert.Equal((3, 5), list.items[1].Where);
        Assert.Equal(JsonKind.Null, list.items[1].kind);
    }
}
