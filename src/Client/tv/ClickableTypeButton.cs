/*
 * Keeps one button's scene object, position and group in plain settable fields and formats them,
 * with the object's components, as one line of text.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Scene;

namespace Client.Tv;

/// <summary>A focusable button: its object, where it sits and the group it belongs to.</summary>
public sealed class ClickableTypeButton
{
    public string btnName = "";
    public string groupName = "";
    public PointDescription? selfPoint;
    public SceneObject? pressableObject;

    public override string ToString()
    {
        // Each component becomes a string before serializing, so the JSON is an array of texts;
        // without an object the word null is used.
        var cmps = pressableObject is null
            ? "null"
            : JsonSerializer.Serialize(pressableObject.Components.Select(c => c.ToString()).ToArray());
        return string.Format(
            CultureInfo.InvariantCulture,
            "[ClickableTypeButton: pressableObject={0}, selfPoint={1}, btnName={2}, groupName={3}, cmps={4}]",
            pressableObject,
            selfPoint,
            btnName,
            groupName,
            cmps);
    }
}
