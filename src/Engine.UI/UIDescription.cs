/*
 * Wraps one JSON object and turns its values into typed ones by key, falling back to a default
 * instead of failing. Lookups go through TryGet, which treats a null value like a missing key; the
 * typed getters then check the value's kind. GetInt builds on GetFloat and GetColor on GetString,
 * so a change to either base getter reaches both. GetObjects wraps nested objects in the same type
 * and hands on the package.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// One object of a package description (a component, or a child of one), read leniently: a missing key or a
/// value of the wrong kind gives the default, so an old or hand-written package never throws while building.
/// </summary>
public sealed class UIDescription
{
    private readonly JsonElement element;

    public UIDescription(JsonElement element, UIPackage? package = null)
    {
        // Anything but an object becomes the default element, whose kind is Undefined: lookups
        // then miss and ToString gives "{}".
        this.element = element.ValueKind == JsonValueKind.Object ? element : default;
        Package = package;
    }

    /// <summary>The package the description belongs to, when it came from one.</summary>
    public UIPackage? Package { get; }

    public JsonElement Raw => element;

    public static UIDescription Parse(string json, UIPackage? package = null)
    {
        using var doc = JsonDocument.Parse(json);
        // The clone outlives the document, which is disposed on return; without it later reads
        // would throw.
        return new UIDescription(doc.RootElement.Clone(), package);
    }

    public bool Has(string key) => TryGet(key, out _);

    public string GetString(string key, string fallback = "")
    {
        if (!TryGet(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? fallback,
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => fallback,
        };
    }

    public float GetFloat(string key, float fallback = 0)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) return (float)d;
        return v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;
    }

    public int GetInt(string key, int fallback = 0)
    {
        var f = GetFloat(key, float.NaN);
        // NaN marks a missing or unreadable value. The cast drops the fraction, so 2.9 gives 2 and
        // -2.9 gives -2.
        return float.IsNaN(f) || f > int.MaxValue || f < int.MinValue ? fallback : (int)f;
    }

    public bool GetBool(string key, bool fallback = false)
    {
        if (!TryGet(key, out var v)) return fallback;
        // Numbers take the fallback, so 1 doesn't count as true.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String => bool.TryParse(v.GetString(), out var b) ? b : fallback,
            _ => fallback,
        };
    }

    public Color GetColor(string key, Color fallback) => UIColors.TryParse(GetString(key), out var c) ? c : fallback;

    public IReadOnlyList<string> GetStrings(string key)
    {
        if (!TryGet(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        // Entries keep their positions: ["a", 1, null] gives "a", "1" and "null".
        return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText()).ToList();
    }

    public IReadOnlyList<UIDescription> GetObjects(string key)
    {
        if (!TryGet(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        // Entries that aren't objects are dropped, so indexes can differ from the JSON array's.
        return v.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).Select(e => new UIDescription(e, Package)).ToList();
    }

    public override string ToString() => element.ValueKind == JsonValueKind.Undefined ? "{}" : element.GetRawText();

    private bool TryGet(string key, out JsonElement value)
    {
        value = default;
        // The kind check comes first because TryGetProperty throws on an element that isn't an
        // object.
        return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;
    }
}
