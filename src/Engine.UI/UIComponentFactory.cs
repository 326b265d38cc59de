namespace Engine.UI;

/// <summary>Makes the component object for a package item URL, or null to leave it to the built-in types.</summary>
public delegate UIComponent? UIComponentFactory(string url);
