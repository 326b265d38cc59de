namespace Engine.UI;

/// <summary>Makes every image loader (a subclass the caller defines).</summary>
public delegate UILoader UILoaderCreator();
