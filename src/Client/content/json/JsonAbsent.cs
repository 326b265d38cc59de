namespace Client.Content.Json;

/// <summary>
/// The result of a lookup that found nothing. It remembers where it was looked up, so assigning a value
/// through it (also through a chain such as <c>root["a"]["b"].AsInt = 1</c>) creates the missing keys.
/// Found under an array or a leaf, it has nowhere to go and assigning through it throws.
/// </summary>
public sealed class JsonAbsent : JsonNode
{
    private readonly JsonObject? owner;
    private readonly JsonAbsent? parent;
    private readonly string? key;
    private JsonNode? created;

    internal JsonAbsent(JsonObject? owner, JsonAbsent? parent, string? key)
    {
        this.owner = owner;
        this.parent = parent;
        this.key = key;
    }

    public override JsonNodeKind Kind => JsonNodeKind.Absent;

    public override JsonNode this[string key]
    {
        get => new JsonAbsent(null, this, key);
        set => Create(() => new JsonObject())[key] = value;
    }

    private protected override void SetLeaf(string text, JsonNodeKind kind)
    {
        if (created == null)
        {
            Create(() => new JsonValue(text, kind));
        }
        else if (created is JsonValue leaf)
        {
            leaf.Assign(text, kind);
        }
        else
        {
            throw new InvalidOperationException($"key \"{key}\" was created as a JSON {created.Kind}");
        }
    }

    private JsonNode Create(Func<JsonNode> make)
    {
        if (created != null)
        {
            return created;
        }

        if (key == null || (owner == null && parent == null))
        {
            throw new InvalidOperationException("nothing to create: the missing node is not under an object");
        }

        var node = make();
        var home = owner ?? parent!.Create(() => new JsonObject()) as JsonObject
            ?? throw new InvalidOperationException($"cannot create key \"{key}\" under a JSON leaf");
        home[key] = node;
        created = node;
        return node;
    }
}
