namespace Engine.UI;

/// <summary>
/// Finds a resource a package asks for: the package description (extension ".ui.json") or a texture
/// (extension ".png"), by name. May return a string or bytes of JSON, a text asset or a bundle for a
/// description, a texture or sprite for an image; null when there is none.
/// </summary>
public delegate object? UIResourceLoader(string name, string extension, Type type);
