/*
 * Pins down the JSON text format read by JsonNode.Parse and written by ToJson. Valid compact text
 * must come back unchanged, malformed text must raise JsonFormatException, and nesting deeper than
 * MaxDepth is refused. The tests touch no shared state and need no fixture.
 */
using Client.Content.Resources;

namespace Client.Tests.Content.Resources;

public sealed class JsonTextTests
{
    /// <summary>
    /// Numbers come back as written, so 1.50 keeps its zero and 1e5 its exponent, and object keys
    /// keep their order, "z" before "a".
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
        // A leading byte order mark, spaces and a closing line break are all accepted. Escapes are
        // decoded on reading, with the surrogate pair becoming one emoji; on writing only the
        // quote, backslash and line break are escaped again.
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
    /// Cases that lenient parsers often accept are refused as well: trailing commas, unquoted keys,
    /// single quotes, leading zeros, raw tabs in strings and a second value after the first.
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
        // Exactly MaxDepth levels pass and one more fails.
        string Nested(int depth) => new string('[', depth) + new string(']', depth);

        Assert.Equal(Nested(JsonNode.MaxDepth), JsonNode.Parse(Nested(JsonNode.MaxDepth)).ToJson());
        Assert.Contains("nested deeper", Assert.Throws<JsonFormatException>(() => JsonNode.Parse(Nested(JsonNode.MaxDepth + 1))).Message);
        // A parser recursing a million levels would overflow the stack, which .NET cannot catch
        // and which would end the whole test run.
        Assert.Throws<JsonFormatException>(() => JsonNode.Parse(new string('[', 1_000_000)));
    }

    [Fact]
    public void Number_leaf_whose_text_is_no_json_number_is_written_as_a_string()
    {
        // JSON has no NaN, so it is written in quotes, while 1E+20 is a valid number and stays
        // bare. Parsing the result and writing it again must give the same text.
        var root = new JsonObject { ["nan"] = float.NaN, ["big"] = 1e20f };

        Assert.Equal("{\"nan\":\"NaN\",\"big\":1E+20}", root.ToJson());
        Assert.Equal(root.ToJson(), JsonNode.Parse(root.ToJson()).ToJson());
    }
}
