/*
 * Checks the in-memory JSON tree through its indexers and typed accessors, without parsing any
 * text. Each test builds its own object, array or leaf, changes it, and compares the values read
 * back or the compact text from ToJson, which shows key order and value types together. The tests
 * share no state and can run in any order.
 */
using Client.Content.Json;

namespace Client.Tests.Content.Json;

public sealed class JsonNodeTests
{
    [Fact]
    public void Keys_keep_insertion_order_and_an_existing_key_is_replaced_in_place()
    {
        var root = new JsonObject { ["b"] = 1, ["a"] = 2, ["c"] = 3 };

        // Replacing "a" keeps its slot, but removing "b" gives its slot up: b,a,c grows to
        // b,a,c,d, shrinks to a,c,d and ends as a,c,d,b.
        root["a"] = "two";
        root["d"] = 4;
        root.Remove("b");
        root["b"] = 5;

        Assert.Equal(new[] { "a", "c", "d", "b" }, root.Keys);
        Assert.Equal("two", root["a"].Value);
        Assert.Equal(5, root["b"].AsInt);
        Assert.Equal("{\"a\":\"two\",\"c\":3,\"d\":4,\"b\":5}", root.ToJson());
    }

    [Fact]
    public void Missing_key_reads_as_absent_zero_false_and_empty_at_any_depth()
    {
        var root = new JsonObject { ["leaf"] = 7, ["list"] = new JsonArray() };

        // Covers an unknown key, a key below it, a key below a number, an index into an empty
        // array, and a numeric index on an object, which does not pick an entry by position.
        foreach (var missing in new[] { root["nope"], root["nope"]["deeper"], root["leaf"]["x"], root["list"][3], root[0] })
        {
            Assert.True(missing.IsAbsent);
            Assert.Equal(0, missing.AsInt);
            Assert.False(missing.AsBool);
            Assert.Equal(string.Empty, missing.Value);
            Assert.Equal(0, missing.Count);
        }

        Assert.False(root.HasKey("nope"));
    }

    [Fact]
    public void Assigning_through_a_missing_key_creates_it_and_its_parents()
    {
        var root = new JsonObject();

        root["ver"].AsInt = 3;
        root["a"]["b"]["c"].AsBool = true;
        // Fetched while the key does not exist. The first write creates the key, and the second
        // must reach that same entry through the reference already held.
        var later = root["name"];
        later.Value = "x";
        later.Value = "y";

        Assert.Equal("{\"ver\":3,\"a\":{\"b\":{\"c\":true}},\"name\":\"y\"}", root.ToJson());
    }

    [Fact]
    public void Assigning_where_nothing_can_be_created_throws()
    {
        var root = new JsonObject { ["list"] = new JsonArray(), ["leaf"] = 1 };

        Assert.Throws<InvalidOperationException>(() => root["list"][2].AsInt = 1);
        Assert.Throws<InvalidOperationException>(() => root["leaf"]["x"].AsInt = 1);
        Assert.Throws<InvalidOperationException>(() => root.AsInt = 1);
    }

    /// <summary>
    /// "1.5" and 99999999999 do not fit an int and read as 0, without truncation or wrapping. As a
    /// bool, only empty text and "false" in any casing are false, so "0" is true.
    /// </summary>
    [Theory]
    [InlineData("12", 12, true)]
    [InlineData("-3", -3, true)]
    [InlineData("1.5", 0, true)]
    [InlineData("abc", 0, true)]
    [InlineData("False", 0, false)]
    [InlineData("FALSE", 0, false)]
    [InlineData("true", 0, true)]
    [InlineData("0", 0, true)]
    [InlineData("", 0, false)]
    [InlineData("99999999999", 0, true)]
    public void Leaf_text_reads_as_int_and_bool(string text, int asInt, bool asBool)
    {
        var leaf = new JsonValue(text);

        Assert.Equal(asInt, leaf.AsInt);
        Assert.Equal(asBool, leaf.AsBool);
    }

    [Fact]
    public void Typed_values_are_stored_as_invariant_text()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German formatting would write 1.5 as "1,5", which would break the JSON text.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var root = new JsonObject { ["f"] = 1.5f, ["d"] = 0.25, ["l"] = 12345678901L, ["b"] = false, ["n"] = (string?)null };

            Assert.Equal("1.5", root["f"].Value);
            Assert.Equal(1.5f, root["f"].AsFloat);
            Assert.Equal(0.25, root["d"].AsDouble);
            Assert.Equal(12345678901L, root["l"].AsLong);
            Assert.Equal("{\"f\":1.5,\"d\":0.25,\"l\":12345678901,\"b\":false,\"n\":null}", root.ToJson());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Array_sets_in_range_appends_at_the_end_and_refuses_gaps()
    {
        var list = new JsonArray();
        list.Add(1);

        // Index 1 equals the count and appends. Index 5, with two items present, would leave a
        // gap.
        list[1] = 2;
        list[0] = "one";

        Assert.Equal("[\"one\",2]", list.ToJson());
        Assert.Throws<ArgumentOutOfRangeException>(() => list[5] = 3);
    }

    [Fact]
    public void Assigning_an_absent_node_removes_the_key()
    {
        var root = new JsonObject { ["a"] = 1, ["b"] = 2 };

        root["a"] = root["missing"];

        Assert.Equal(new[] { "b" }, root.Keys);
    }
}
