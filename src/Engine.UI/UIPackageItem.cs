namespace Engine.UI;

/// <summary>A component of a package: its name, type and description.</summary>
public sealed class UIPackageItem
{
    internal UIPackageItem(UIPackage package, UIDescription description)
    {
        Package = package;
        Description = description;
        Name = description.GetString("name");
        Type = description.GetString("type", "component");
    }

    public UIPackage Package { get; }

    public string Name { get; }

    /// <summary>The element kind ("component", "button", "progressbar" ...).</summary>
    public string Type { get; }

    public UIDescription Description { get; }

    public string Url => UIPackage.GetItemUrl(Package.Name, Name);
}
