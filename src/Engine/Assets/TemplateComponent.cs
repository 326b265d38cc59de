using System.Text.Json;

namespace Engine.Assets;

/// <summary>A component of a template node: the type's full name and the stored values of its fields, by field name.</summary>
public sealed record TemplateComponent(string TypeName, IReadOnlyDictionary<string, JsonElement> Fields);
