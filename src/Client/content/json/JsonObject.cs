/*
 * Keeps an object's members in a list for their order and a dictionary from key to list position
 * for lookup. Set and Remove are where both change, and they must leave the two in step. The
 * indexer setter and Add go through Set, so null and absent values are treated alike in both.
 */
namespace Client.Content.Json;

/// <summary>Members in insertion order; setting an existing key replaces its node in place.</summary>
public sealed class JsonObject : JsonNode
{
    private readonly List<KeyValuePair<string, JsonNode>> members;
    /// <summary>
    /// For each position i, indexByKey[members[i].Key] equals i. Keys compare ordinally, so case
    /// matters.
    /// </summary>
    private readonly Dictionary<string, int> indexByKey;

    public JsonObject()
        : this(0)
    {
    }

    internal JsonObject(int capacity)
    {
        members = new List<KeyValuePair<string, JsonNode>>(capacity);
        indexByKey = new Dictionary<string, int>(capacity, StringComparer.Ordinal);
    }

    public override JsonNodeKind Kind => JsonNodeKind.Object;

    public override int Count => members.Count;

    public override IEnumerable<string> Keys => members.Select(m => m.Key);

    public override IEnumerable<JsonNode> Children => members.Select(m => m.Value);

    public IReadOnlyList<KeyValuePair<string, JsonNode>> Members => members;

    /// <summary>Assigning null stores a JSON null; assigning an absent node removes the key.</summary>
    public override JsonNode this[string key]
    {
        // A failed lookup adds nothing; the absent node carries this object and the key so that a
        // later assignment can create the member.
        get => indexByKey.TryGetValue(key, out int i) ? members[i].Value : new JsonAbsent(this, null, key);
        set => Set(key, value);
    }

    public override bool HasKey(string key) => indexByKey.ContainsKey(key);

    public void Add(string key, JsonNode? value) => Set(key, value);

    public bool Remove(string key)
    {
        if (!indexByKey.Remove(key, out int at))
        {
            return false;
        }

        members.RemoveAt(at);
        // Members after the removed one have moved down a place, so their positions are rewritten.
        // Removing b from a, b, c changes c from 2 to 1.
        for (int i = at; i < members.Count; i++)
        {
            indexByKey[members[i].Key] = i;
        }

        return true;
    }

    private void Set(string key, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= JsonValue.Null();
        if (value.IsAbsent)
        {
            Remove(key);
            return;
        }

        if (indexByKey.TryGetValue(key, out int i))
        {
            members[i] = new(key, value);
        }
        else
        {
            // The count before the Add is the position the new member will take, so it has to be
            // read first.
            indexByKey[key] = members.Count;
            members.Add(new(key, value));
        }
    }
}
