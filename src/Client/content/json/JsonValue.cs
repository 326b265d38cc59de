using System.Globalization;

namespace Client.Content.Json;

/// <summary>A leaf. Its text is what is kept; the kind only says how to write it as JSON text.</summary>
public sealed class JsonValue : JsonNode
{
    private string text;
    private JsonNodeKind kind;

    public JsonValue(string text, JsonNodeKind kind = JsonNodeKind.Text)
    {
        if (kind is not (JsonNodeKind.Text or JsonNodeKind.Number or JsonNodeKind.Bool or JsonNodeKind.Null))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "a leaf is text, number, bool or null");
        }

        this.text = text ?? string.Empty;
        this.kind = kind;
    }

    public override JsonNodeKind Kind => kind;

    public override string Value
    {
        get => text;
        set => SetLeaf(value ?? string.Empty, JsonNodeKind.Text);
    }

    public static JsonValue Null() => new(string.Empty, JsonNodeKind.Null);

    // The one place numbers become text, so the binary writer's round-trip test agrees with it.
    internal static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Format(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    internal static string Format(bool value) => value ? "true" : "false";

    private protected override void SetLeaf(string newText, JsonNodeKind newKind) => Assign(newText, newKind);

    internal void Assign(string newText, JsonNodeKind newKind)
    {
        text = newText;
        kind = newKind;
    }
}
