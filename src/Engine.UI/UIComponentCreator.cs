namespace Engine.UI;

/// <summary>Makes the component object for a package item (a subclass the caller defines).</summary>
public delegate UIComponent UIComponentCreator();
