namespace Engine.UI;

/// <summary>
/// Makes the element objects packages build. Callers can give their own classes: per package item URL
/// (<see cref="SetPackageItemExtension"/>), for any URL through a factory, or for every loader.
/// </summary>
public static class UIObjectFactory
{
    private static readonly Dictionary<string, UIComponentCreator> extensions = [];

    /// <summary>Consulted for every component URL before the built-in types; null answers leave it to them.</summary>
    public static UIComponentFactory? ComponentFactory { get; set; }

    public static UILoaderCreator? LoaderCreator { get; private set; }

    public static void SetPackageItemExtension(string url, UIComponentCreator creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        extensions[UIPackage.NormalizeUrl(url)] = creator;
    }

    public static void SetLoaderExtension(UILoaderCreator? creator) => LoaderCreator = creator;

    /// <summary>Forgets every extension and the factory.</summary>
    public static void Clear()
    {
        extensions.Clear();
        ComponentFactory = null;
        LoaderCreator = null;
    }

    /// <summary>A new element of a package type name; unknown names give a plain component.</summary>
    public static UIElement NewObject(string type) => type.ToLowerInvariant() switch
    {
        "button" => new UIButton(),
        "label" => new UILabel(),
        "progressbar" => new UIProgressBar(),
        "scrollbar" => new UIScrollBar(),
        "combobox" => new UIComboBox(),
        "list" => new UIList(),
        "tree" => new UITree(),
        "window" => new UIWindow(),
        "text" => new UITextField(),
        "richtext" => new UIRichTextField(),
        "input" => new UITextInput(),
        "image" => new UIImage(),
        "loader" => LoaderCreator?.Invoke() ?? new UILoader(),
        "graph" => new UIGraph(),
        _ => new UIComponent(),
    };

    internal static UIElement NewObject(UIPackageItem item)
    {
        var url = item.Url;
        if (extensions.TryGetValue(url, out var creator)) return creator();
        if (ComponentFactory?.Invoke(url) is { } made) return made;
        return NewObject(item.Type);
    }
}
