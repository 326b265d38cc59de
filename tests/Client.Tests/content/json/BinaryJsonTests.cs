/*
 * Pins down the binary form of the JSON tree: which tag a leaf gets, the exact bytes, the errors
 * for malformed input, and how files are saved. Write turns a tree into bytes, Read does the
 * reverse, and Save and Load do the same against a file. The tags seen here are 1 for an array, 2
 * for an object, 3 for a string, 4 for an integer, 5 for a double, 6 for a bool and 7 for a float.
 * A round trip must keep the text of every leaf, so the tag is chosen by text and not by numeric
 * value.
 */
using System.Buffers.Binary;
using Client.Content.Json;

namespace Client.Tests.Content.Json;

public sealed class BinaryJsonTests : IDisposable
{
    /// <summary>
    /// Unique for each test, as xUnit makes a new instance for every case. It is created only by a
    /// test that saves, so Dispose checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "binary-json-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A number is stored as one only if printing it gives back the same text. "2147483648" is one
    /// above the int range and a float would print it differently, so it becomes a double; "-0"
    /// would come back from an int as "0", so it is a float. "007", "+5" and "1.50" would lose
    /// characters and stay strings, as does "True", which differs from "true" in case.
    /// </summary>
    [Theory]
    [InlineData("5", 4)]
    [InlineData("-2147483648", 4)]
    [InlineData("2147483648", 5)]
    [InlineData("1.5", 7)]
    [InlineData("0.1", 7)]
    [InlineData("-0", 7)]
    [InlineData("1E+20", 7)]
    [InlineData("3.141592653589793", 5)]
    [InlineData("true", 6)]
    [InlineData("false", 6)]
    [InlineData("True", 3)]
    [InlineData("007", 3)]
    [InlineData("+5", 3)]
    [InlineData(" 5", 3)]
    [InlineData("1e5", 3)]
    [InlineData("1.50", 3)]
    [InlineData("1,5", 3)]
    [InlineData("", 3)]
    [InlineData("D41D8CD98F00B204E9800998ECF8427E", 3)]
    [InlineData("12345678901234567890123456789012", 3)]
    public void Leaf_takes_the_first_tag_whose_value_gives_back_its_text(string text, int tag)
    {
        var bytes = BinaryJson.Write(new JsonValue(text));

        Assert.Equal(tag, bytes[0]);
        Assert.Equal(text, BinaryJson.Read(bytes).Value);
    }

    [Fact]
    public void Tag_choice_ignores_the_current_culture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // French writes the decimal sign as a comma, so culture-aware parsing would swap the two
        // results below. The thread's culture is restored in the finally block.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try
        {
            Assert.Equal(7, BinaryJson.Write(new JsonValue("1.5"))[0]);
            Assert.Equal(3, BinaryJson.Write(new JsonValue("1,5"))[0]);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Versions_and_md5s_have_the_known_byte_form()
    {
        var root = new JsonObject();
        // Setting AsInt on a key that is not there yet adds it, and keys are written in the order
        // they were added.
        root["ui.9"].AsInt = 5;
        root["md5"] = "AB";

        // Read in order: tag 2 and the count 2 as four little-endian bytes; key length 4 and
        // "ui.9"; tag 4 and the integer 5; key length 3 and "md5"; tag 3, length 2 and "AB". Keys
        // carry a length but no tag.
        Assert.Equal(
            new byte[] { 2, 2, 0, 0, 0, 4, (byte)'u', (byte)'i', (byte)'.', (byte)'9', 4, 5, 0, 0, 0, 3, (byte)'m', (byte)'d', (byte)'5', 3, 2, (byte)'A', (byte)'B' },
            BinaryJson.Write(root));
    }

    /// <summary>
    /// The long string has more than 127 bytes, so its length needs a second 7-bit group. The other
    /// rows cover mixed leaves, text outside ASCII, and empty and nested containers.
    /// </summary>
    [Theory]
    [InlineData("{\"local\":{\"ui.9\":3,\"en/login.9\":12},\"md5\":\"D41D8CD98F00B204E9800998ECF8427E\",\"files\":[1.5,true,\"名字\",{}],\"empty\":\"\"}")]
    [InlineData("{\"long\":\"" + "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef" + "\"}")]
    [InlineData("[[[[]]],{\"a\":[{\"b\":{}}]}]")]
    public void Text_node_binary_round_trip_keeps_everything(string text)
    {
        var node = JsonNode.Parse(text);

        var again = BinaryJson.Read(BinaryJson.Write(node));

        Assert.Equal(text, again.ToJson());
        // Comparing the bytes as well catches a leaf that kept its text but changed its tag on the
        // way.
        Assert.Equal(BinaryJson.Write(node), BinaryJson.Write(again));
    }

    /// <summary>
    /// Each row holds a label, the bytes and a part of the expected message. String lengths come in
    /// 7-bit groups, lowest first, with the high bit meaning that more follow: FF FF FF FF 07 is
    /// 2147483647, a legal length with too few bytes behind it, while 10 as the fifth group sets a
    /// bit past 32. Counts are checked against the bytes left, so an object count of 2 fails with
    /// three bytes remaining, whereas an array count of 2 with four bytes passes and fails later at
    /// the missing node.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "unknown tag", new byte[] { 9 }, "Error deserializing JSON. Unknown tag: 9" },
        { "tag zero", new byte[] { 0 }, "Error deserializing JSON. Unknown tag: 0" },
        { "unknown tag inside", new byte[] { 1, 1, 0, 0, 0, 200, 0 }, "Error deserializing JSON. Unknown tag: 200" },
        { "empty", Array.Empty<byte>(), "ends where a node should start" },
        { "count cut", new byte[] { 2, 1, 0 }, "ends inside a node" },
        { "negative count", new byte[] { 1, 0xFF, 0xFF, 0xFF, 0xFF }, "count -1" },
        { "count beyond bytes", new byte[] { 1, 0xFF, 0xFF, 0xFF, 0x7F, 3, 0 }, "count 2147483647" },
        { "object count beyond bytes", new byte[] { 2, 2, 0, 0, 0, 0, 3, 0 }, "count 2" },
        { "array ends early", new byte[] { 1, 2, 0, 0, 0, 3, 2, (byte)'a', (byte)'b' }, "ends where a node should start" },
        { "integer cut", new byte[] { 4, 1, 2 }, "ends inside a node" },
        { "double cut", new byte[] { 5, 1, 2, 3, 4 }, "ends inside a node" },
        { "bool cut", new byte[] { 6 }, "ends inside a node" },
        { "float cut", new byte[] { 7, 0 }, "ends inside a node" },
        { "string length beyond bytes", new byte[] { 3, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 1 }, "string of" },
        { "string length too many groups", new byte[] { 3, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, "too long" },
        { "string length past 32 bits", new byte[] { 3, 0x80, 0x80, 0x80, 0x80, 0x10 }, "too long" },
        { "string length cut", new byte[] { 3, 0x80 }, "ends inside a node" },
        { "string cut", new byte[] { 3, 5, (byte)'a' }, "string of 5 bytes" },
        { "string not UTF-8", new byte[] { 3, 2, 0xC3, 0x28 }, "not UTF-8" },
        { "key cut", new byte[] { 2, 1, 0, 0, 0, 9, (byte)'k', (byte)'x' }, "string of 9 bytes" },
        { "trailing bytes", new byte[] { 6, 1, 6 }, "1 bytes after the root" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_fail_with_a_clear_message(string name, byte[] bytes, string expected)
    {
        var error = Assert.Throws<JsonFormatException>(() => BinaryJson.Read(bytes));

        // The label serves only to tell which row failed.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {error.Message}");
    }

    [Fact]
    public void Unknown_tag_message_is_exactly_the_stored_text()
    {
        Assert.Equal("Error deserializing JSON. Unknown tag: 8", Assert.Throws<JsonFormatException>(() => BinaryJson.Read(new byte[] { 8 })).Message);
    }

    /// <summary>
    /// Both directions share the limit JsonNode.MaxDepth but fail differently: reading throws
    /// JsonFormatException, as the input is bad, and writing throws InvalidOperationException, as
    /// the tree is.
    /// </summary>
    [Fact]
    public void Nesting_is_limited_when_reading_and_writing()
    {
        Assert.Equal(JsonNode.MaxDepth, Depth(BinaryJson.Read(NestedArrays(JsonNode.MaxDepth))));
        Assert.Contains("nested deeper", Assert.Throws<JsonFormatException>(() => BinaryJson.Read(NestedArrays(JsonNode.MaxDepth + 1))).Message);
        // Far beyond the limit, this must still end in an exception; unlimited recursion would
        // overflow the stack, which .NET cannot catch.
        Assert.Throws<JsonFormatException>(() => BinaryJson.Read(NestedArrays(200_000)));

        var deep = new JsonArray();
        var top = deep;
        // The outer array plus MaxDepth children makes MaxDepth + 1 levels, one too many.
        for (int i = 0; i < JsonNode.MaxDepth; i++)
        {
            var child = new JsonArray();
            top.Add(child);
            top = child;
        }

        Assert.Throws<InvalidOperationException>(() => BinaryJson.Write(deep));
        var loop = new JsonObject();
        // A tree that contains itself has no end, so the depth limit is what stops both writers.
        loop["self"] = loop;
        Assert.Throws<InvalidOperationException>(() => BinaryJson.Write(loop));
        Assert.Throws<InvalidOperationException>(() => loop.ToJson());
    }

    [Fact]
    public void Save_leaves_a_file_that_already_holds_the_tree_as_it_is()
    {
        string path = Path.Combine(folder, "config", "LocalConfig.json");
        BinaryJson.Save(path, new JsonObject { ["a"] = 1 });
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old write time is set so that any rewrite shows, however quickly it follows the first
        // save. Equal content must leave the time alone, and changed content must move it.
        File.SetLastWriteTimeUtc(path, old);

        BinaryJson.Save(path, new JsonObject { ["a"] = 1 });
        Assert.Equal(old, File.GetLastWriteTimeUtc(path));

        BinaryJson.Save(path, new JsonObject { ["a"] = 2 });
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(path));
        Assert.Equal(2, BinaryJson.Load(path)["a"].AsInt);
    }

    [Fact]
    public void Save_creates_folders_replaces_the_file_whole_and_leaves_no_temporary()
    {
        var path = Path.Combine(folder, "config", "deeper", "local.conf");
        var first = new JsonObject { ["ui.9"] = 1 };
        BinaryJson.Save(path, first);
        var second = new JsonObject { ["ui.9"] = 2, ["login.9"] = 7 };

        BinaryJson.Save(path, second);

        Assert.Equal(second.ToJson(), BinaryJson.Load(path).ToJson());
        // The saved file must be the only one in its folder, so a temporary file left by either
        // save would fail here.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Failed_save_keeps_the_old_file()
    {
        var path = Path.Combine(folder, "server.conf");
        BinaryJson.Save(path, new JsonObject { ["a"] = 1 });
        var loop = new JsonObject();
        loop["self"] = loop;

        // The tree cannot be written, so the save fails before the old file is replaced; the
        // checks below also rule out a leftover second file.
        Assert.Throws<InvalidOperationException>(() => BinaryJson.Save(path, loop));

        Assert.Equal("{\"a\":1}", BinaryJson.Load(path).ToJson());
        Assert.Single(Directory.GetFiles(folder));
    }

    /// <summary>
    /// Builds arrays nested to the given depth without the writer, which would refuse the deep
    /// ones. Each level takes five bytes, tag 1 and a four-byte count, and the count is 1 except
    /// for the innermost, which is 0. Depth 2 gives 1 1 0 0 0 1 0 0 0 0.
    /// </summary>
    private static byte[] NestedArrays(int depth)
    {
        var bytes = new byte[depth * 5];
        for (int i = 0; i < depth; i++)
        {
            bytes[i * 5] = 1;
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 5 + 1), i == depth - 1 ? 0 : 1);
        }

        return bytes;
    }

    /// <summary>
    /// Counts levels along the first child, which is enough because NestedArrays never gives a
    /// level more than one. An empty array counts as one level.
    /// </summary>
    private static int Depth(JsonNode node) => node.Count == 0 ? 1 : 1 + Depth(node[0]);
}
