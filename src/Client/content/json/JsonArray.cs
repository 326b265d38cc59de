/*
 * Holds array elements in a list that contains neither null nor absent nodes, because the index
 * setter and Add both pass values through Stored first.
 */
namespace Client.Content.Json;

/// <summary>Elements in order. Reading past the end gives an absent node.</summary>
public sealed class JsonArray : JsonNode
{
    private readonly List<JsonNode> elements;

    public JsonArray()
        : this(0)
    {
    }

    internal JsonArray(int capacity)
    {
        elements = new List<JsonNode>(capacity);
    }

    public override JsonNodeKind Kind => JsonNodeKind.Array;

    public override int Count => elements.Count;

    public override IEnumerable<JsonNode> Children => elements;

    /// <summary>Setting index Count appends; any other index outside the array throws.</summary>
    public override JsonNode this[int index]
    {
        // This absent node has no owner or key, so assigning a leaf value through it throws rather
        // than extending the array.
        get => index >= 0 && index < elements.Count ? elements[index] : new JsonAbsent(null, null, null);
        set
        {
            // Runs before the list is touched, so a refused value leaves the array as it was. With
            // three elements, index 3 appends while -1 and 4 throw.
            var node = Stored(value);
            if (index == elements.Count)
            {
                elements.Add(node);
            }
            else
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThan(index, elements.Count);
                elements[index] = node;
            }
        }
    }

    public void Add(JsonNode? value) => elements.Add(Stored(value));

    public void RemoveAt(int index) => elements.RemoveAt(index);

    private static JsonNode Stored(JsonNode? value) => value == null ? JsonValue.Null()
        : value.IsAbsent ? throw new ArgumentException("an absent node cannot be stored in an array", nameof(value))
        : value;
}
