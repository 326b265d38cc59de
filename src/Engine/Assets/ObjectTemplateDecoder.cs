using System.Text.Json;
using Engine.Maths;

namespace Engine.Assets;

/// <summary>
/// Reads object-template entries: UTF-8 JSON, one object per scene object with "name", "tag", "layer",
/// "active", "position" [x, y, z], "rotation" ([x, y, z, w], or [x, y, z] in Euler degrees), "scale",
/// "components" [{ "type": full type name, "fields": { name: value } }] and "children". Every key may be
/// left out. Only parses, so it is safe on the load worker.
/// </summary>
public static class ObjectTemplateDecoder
{
    /// <summary>Deepest nesting of the JSON accepted; a deeper file is refused rather than walked.</summary>
    public const int MaxDepth = 64;

    /// <summary>Makes <paramref name="decoders"/> decode object templates (once; later calls change nothing).</summary>
    public static void Register(AssetDecoders decoders)
    {
        ArgumentNullException.ThrowIfNull(decoders);
        if (!decoders.IsRegistered(AssetKind.ObjectTemplate))
        {
            decoders.Register(AssetKind.ObjectTemplate, source => Decode(source.Name, source.Data));
        }
    }

    /// <exception cref="InvalidDataException">The bytes are no template.</exception>
    public static ObjectTemplate Decode(string name, ReadOnlyMemory<byte> data)
    {
        try
        {
            using var document = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return new ObjectTemplate(name, Node(document.RootElement, name));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"object template {name}: {e.Message}", e);
        }
    }

    private static TemplateNode Node(JsonElement e, string fallbackName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a template node must be a JSON object");
        }

        int layer = e.TryGetProperty("layer", out var l) ? l.GetInt32() : 0;
        if (layer is < 0 or > 31)
        {
            throw new InvalidDataException($"layer {layer} is outside 0 to 31");
        }

        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out var list))
        {
            foreach (var c in list.EnumerateArray())
            {
                var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                if (c.TryGetProperty("fields", out var f))
                {
                    foreach (var p in f.EnumerateObject())
                    {
                        fields[p.Name] = p.Value.Clone();
                    }
                }

                string type = c.TryGetProperty("type", out var t) ? t.GetString() ?? string.Empty : string.Empty;
                if (type.Length == 0)
                {
                    throw new InvalidDataException("a component without a type");
                }

                components.Add(new TemplateComponent(type, fields));
            }
        }

        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var kids))
        {
            foreach (var child in kids.EnumerateArray())
            {
                children.Add(Node(child, "SceneObject"));
            }
        }

        return new TemplateNode(
            e.TryGetProperty("name", out var n) ? n.GetString() ?? fallbackName : fallbackName,
            e.TryGetProperty("tag", out var tag) ? tag.GetString() ?? string.Empty : string.Empty,
            layer,
            !e.TryGetProperty("active", out var a) || a.GetBoolean(),
            Vector(e, "position", Vector3.Zero),
            Rotation(e),
            Vector(e, "scale", new Vector3(1, 1, 1)),
            components,
            children);
    }

    private static Vector3 Vector(JsonElement e, string key, Vector3 fallback)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return fallback;
        }

        var n = Numbers(v, key);
        return n.Length == 3 ? new Vector3(n[0], n[1], n[2]) : throw new InvalidDataException($"\"{key}\" needs three numbers");
    }

    private static Quaternion Rotation(JsonElement e)
    {
        if (!e.TryGetProperty("rotation", out var v))
        {
            return Quaternion.Identity;
        }

        var n = Numbers(v, "rotation");
        return n.Length switch
        {
            3 => Quaternion.FromEuler(n[0], n[1], n[2]),
            4 => new Quaternion(n[0], n[1], n[2], n[3]).Normalized,
            _ => throw new InvalidDataException("\"rotation\" needs three (Euler degrees) or four numbers"),
        };
    }

    private static float[] Numbers(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"\"{key}\" must be an array of numbers");
        }

        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
