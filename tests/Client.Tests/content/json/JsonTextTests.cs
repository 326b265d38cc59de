/*
 * Checks JsonNode.Parse together with ToJson: what text is accepted, how it is written back, and
 * where a failure is reported. Most tests parse a string and compare the rewritten text, because
 * numbers must keep their exact spelling while whitespace and needless escapes are dropped.
 * Malformed input must raise JsonFormatException, whose Position and message give the character
 * index.
 */
using Client.Content.Json;

namespace Client.Tests.Content.Json;

public sealed class JsonTextTests
{
    /// <summary>
    /// These inputs are already in the form the writer produces, so any difference is a loss.
    /// Spellings such as 1.50, -0 and 2E-3 would change if numbers went through a numeric type.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("{\"files\":[{\"res\":\"en/ui.9\",\"md5\":\"ABC\",\"ver\":3,\"size\":1024}],\"urls\":null}")]
    [InlineData("[1.50,-0,1e5,2E-3,true,false,null,\"\"]")]
    [InlineData("{\"z\":1,\"a\":{\"y\":[[],{}]}}")]
    [InlineData("\"text at the root\"")]
    public void Compact_text_round_trips_exactly(string text)
    {
        Assert.Equal(text, JsonNode.Parse(text).ToJson());
    }

    [Fact]
    public void Numbers_keep_their_text_and_strings_their_escapes()
    {
        // A leading byte order mark and the spacing are dropped. Of the escapes, only the quote,
        // the backslash and the newline are written back escaped; the accented letter, the emoji
        // and the slash come out as plain characters.
        var root = JsonNode.Parse("\uFEFF{ \"n\" : 1.50 , \"s\" : \"a\\\"b\\\\c\\n\\u00e9\\ud83d\\ude00\\/\" }\r\n");

        Assert.Equal("1.50", root["n"].Value);
        Assert.Equal(JsonNodeKind.Number, root["n"].Kind);
        Assert.Equal("a\"b\\c\né😀/", root["s"].Value);
        Assert.Equal("{\"n\":1.50,\"s\":\"a\\\"b\\\\c\\né😀/\"}", root.ToJson());
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_place_and_the_last_value()
    {
        var root = JsonNode.Parse("{\"a\":1,\"b\":2,\"a\":3}");

        Assert.Equal("{\"a\":3,\"b\":2}", root.ToJson());
    }

    /// <summary>
    /// Groups empty input, unfinished containers, stray or missing separators, bad strings,
    /// incomplete numbers and literals, and a second root value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\"}")]
    [InlineData("{\"a\":}")]
    [InlineData("{a:1}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1,]")]
    [InlineData("[1 2]")]
    [InlineData("\"open")]
    [InlineData("\"bad \\x escape\"")]
    [InlineData("\"short \\u12\"")]
    [InlineData("\"raw\ttab\"")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData("-")]
    [InlineData("1e")]
    [InlineData("tru")]
    [InlineData("nul")]
    [InlineData("{} {}")]
    [InlineData("'single'")]
    public void Malformed_text_fails_with_a_position(string text)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonNode.Parse(text));

        Assert.StartsWith("Invalid JSON at character ", error.Message);
    }

    [Fact]
    public void Nesting_is_limited_without_exhausting_the_stack()
    {
        // Builds balanced arrays, so Nested(2) gives "[[]]". The limit itself must pass and one
        // level more must fail.
        string Nested(int depth) => new string('[', depth) + new string(']', depth);

        Assert.Equal(Nested(JsonNode.MaxDepth), JsonNode.Parse(Nested(JsonNode.MaxDepth)).ToJson());
        Assert.Contains("nested deeper", Assert.Throws<JsonFormatException>(() => JsonNode.Parse(Nested(JsonNode.MaxDepth + 1))).Message);
        // A stack overflow would end the test process and could not be caught, so the parser has
        // to give up by depth long before it reaches the end of this text.
        Assert.Throws<JsonFormatException>(() => JsonNode.Parse(new string('[', 1_000_000)));
    }

    [Fact]
    public void Number_leaf_whose_text_is_no_json_number_is_written_as_a_string()
    {
        // NaN has no JSON number form and is quoted, while 1E+20 is valid JSON and stays bare. The
        // written text must then parse and rewrite unchanged.
        var root = new JsonObject { ["nan"] = float.NaN, ["big"] = 1e20f };

        Assert.Equal("{\"nan\":\"NaN\",\"big\":1E+20}", root.ToJson());
        Assert.Equal(root.ToJson(), JsonNode.Parse(root.ToJson()).ToJson());
    }

    /// <summary>
    /// These values exceed the range or precision of a double, or, like 0.10, would lose a trailing
    /// zero, so the leaf has to hold the source text.
    /// </summary>
    [Theory]
    [InlineData("123456789012345678901234567890")]
    [InlineData("-0.000000000000000000000000000001")]
    [InlineData("1.7976931348623157e309")]
    [InlineData("3.14159265358979323846264338327950288")]
    [InlineData("1E+400")]
    [InlineData("0.10")]
    public void Numbers_beyond_any_machine_type_keep_their_exact_text(string number)
    {
        var root = JsonNode.Parse("{\"n\":" + number + "}");

        Assert.Equal(number, root["n"].Value);
        Assert.Equal("{\"n\":" + number + "}", root.ToJson());
    }

    /// <summary>
    /// Positions start at zero and count UTF-16 units. In the fourth case the emoji takes indexes 2
    /// and 3, the closing quote 4 and the space 5, so x is at 6. A skipped byte order mark still
    /// counts as index 0.
    /// </summary>
    [Theory]
    [InlineData("{}x", 2)]
    [InlineData("{}\r\n  [1]", 6)]
    [InlineData("1 2", 2)]
    [InlineData("\"é😀\" x", 6)]
    [InlineData("\uFEFF{} ,", 4)]
    public void Trailing_text_fails_at_the_character_where_it_starts(string text, int position)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonNode.Parse(text));

        Assert.Equal(position, error.Position);
        Assert.StartsWith($"Invalid JSON at character {position}: ", error.Message);
    }

    [Fact]
    public void A_byte_order_mark_is_skipped_only_at_the_start()
    {
        Assert.Equal("[1]", JsonNode.Parse("\uFEFF [1]").ToJson());
        Assert.Throws<JsonFormatException>(() => JsonNode.Parse(" \uFEFF[1]"));
        Assert.Throws<JsonFormatException>(() => JsonNode.Parse("\uFEFF"));
    }

    [Fact]
    public void Bytes_that_are_no_utf8_read_as_replacement_characters_as_the_callers_decode_them()
    {
        // 0xC3 opens a two-byte sequence that 0x28 cannot continue, so it becomes one replacement
        // character and 0x28 stays "(". 0xFF is never valid and becomes the second.
        byte[] bytes = [(byte)'[', (byte)'"', 0xC3, 0x28, 0xFF, (byte)'"', (byte)']'];

        var root = JsonNode.Parse(System.Text.Encoding.UTF8.GetString(bytes));

        Assert.Equal("\uFFFD(\uFFFD", root[0].Value);
    }

    /// <summary>
    /// The first case is a high half with no low half after it, the second a low half with no high
    /// half before it.
    /// </summary>
    [Theory]
    [InlineData("[\"\\ud800\"]")]
    [InlineData("[\"\\udc00x\"]")]
    public void An_unpaired_surrogate_escape_is_malformed_text(string text)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonNode.Parse(text));

        Assert.StartsWith("Invalid JSON at character ", error.Message);
    }

    [Fact]
    public void An_unpaired_surrogate_in_the_text_fails_at_its_character()
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonNode.Parse(new string(['[', '"', 'a', (char)0xD800, '"', ']'])));

        Assert.Equal(3, error.Position);
    }

    [Fact]
    public void Non_ascii_text_is_written_as_it_is_and_control_characters_escaped()
    {
        // Only control characters below 0x20 need escaping here, with short forms for \b and \f
        // and lowercase hex for the others. 0x7F, the slash and the HTML characters are written as
        // they are.
        var root = new JsonObject { ["名字"] = "中文 😀 \u0001\u001f\b\f\u007f</>&'" };

        Assert.Equal("{\"名字\":\"中文 😀 \\u0001\\u001f\\b\\f\u007f</>&'\"}", root.ToJson());
        Assert.Equal(root["名字"].Value, JsonNode.Parse(root.ToJson())["名字"].Value);
    }
}
