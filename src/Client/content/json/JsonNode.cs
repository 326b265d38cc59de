using System.Globalization;

namespace Client.Content.Json;

/// <summary>
/// A JSON tree node. Lookups never return null: a missing key or index gives an absent node, which reads
/// as 0, false or empty text, and assigning a value through it creates the key. Leaves keep their text;
/// the typed readers parse it in the invariant culture, giving 0 when it does not parse.
/// </summary>
public abstract class JsonNode
{
    /// <summary>Deepest nesting of objects and arrays accepted when reading or writing.</summary>
    public const int MaxDepth = 128;

    private protected JsonNode()
    {
    }

    public abstract JsonNodeKind Kind { get; }

    public bool IsAbsent => Kind == JsonNodeKind.Absent;

    public bool IsObject => Kind == JsonNodeKind.Object;

    public bool IsArray => Kind == JsonNodeKind.Array;

    public bool IsLeaf => Kind is JsonNodeKind.Text or JsonNodeKind.Number or JsonNodeKind.Bool or JsonNodeKind.Null;

    /// <summary>Members of an object or elements of an array; 0 for anything else.</summary>
    public virtual int Count => 0;

    public virtual JsonNode this[string key]
    {
        get => new JsonAbsent(null, null, null);
        set => throw new InvalidOperationException($"cannot set key \"{key}\" on a JSON {Kind}");
    }

    public virtual JsonNode this[int index]
    {
        get => new JsonAbsent(null, null, null);
        set => throw new InvalidOperationException($"cannot set index {index} on a JSON {Kind}");
    }

    /// <summary>An object's keys in insertion order.</summary>
    public virtual IEnumerable<string> Keys => Array.Empty<string>();

    /// <summary>An array's elements or an object's values, in order.</summary>
    public virtual IEnumerable<JsonNode> Children => Array.Empty<JsonNode>();

    /// <summary>A leaf's text; empty for anything else.</summary>
    public virtual string Value
    {
        get => string.Empty;
        set => SetLeaf(value ?? string.Empty, JsonNodeKind.Text);
    }

    public int AsInt
    {
        get => int.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        set => SetLeaf(JsonValue.Format(value), JsonNodeKind.Number);
    }

    public long AsLong
    {
        get => long.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
        set => SetLeaf(JsonValue.Format(value), JsonNodeKind.Number);
    }

    public float AsFloat
    {
        get => float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0;
        set => SetLeaf(JsonValue.Format(value), JsonNodeKind.Number);
    }

    public double AsDouble
    {
        get => double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
        set => SetLeaf(JsonValue.Format(value), JsonNodeKind.Number);
    }

    /// <summary>False for empty text and for "false" in any letter case; any other text is true.</summary>
    public bool AsBool
    {
        get => Value.Length > 0 && !Value.Equals("false", StringComparison.OrdinalIgnoreCase);
        set => SetLeaf(JsonValue.Format(value), JsonNodeKind.Bool);
    }

    public JsonObject? AsObject => this as JsonObject;

    public JsonArray? AsArray => this as JsonArray;

    public static implicit operator JsonNode(string? value) => value == null ? JsonValue.Null() : new JsonValue(value, JsonNodeKind.Text);

    public static implicit operator JsonNode(int value) => new JsonValue(JsonValue.Format(value), JsonNodeKind.Number);

    public static implicit operator JsonNode(long value) => new JsonValue(JsonValue.Format(value), JsonNodeKind.Number);

    public static implicit operator JsonNode(float value) => new JsonValue(JsonValue.Format(value), JsonNodeKind.Number);

    public static implicit operator JsonNode(double value) => new JsonValue(JsonValue.Format(value), JsonNodeKind.Number);

    public static implicit operator JsonNode(bool value) => new JsonValue(JsonValue.Format(value), JsonNodeKind.Bool);

    /// <summary>Parses JSON text.</summary>
    /// <exception cref="JsonFormatException">The text is not well-formed JSON or nests deeper than <see cref="MaxDepth"/>.</exception>
    public static JsonNode Parse(string text) => JsonTextParser.Parse(text);

    public virtual bool HasKey(string key) => false;

    /// <summary>Compact JSON text.</summary>
    public string ToJson() => JsonTextWriter.Write(this);

    public override string ToString() => ToJson();

    /// <summary>Gives a leaf new text; an absent node creates its key instead.</summary>
    private protected virtual void SetLeaf(string text, JsonNodeKind kind) =>
        throw new InvalidOperationException($"a JSON {Kind} cannot take a {kind} value");
}
