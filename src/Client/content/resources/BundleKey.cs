namespace Client.Content.Resources;

/// <summary>
/// The one form of a bundle's key in the version records: lower case, the language folder and "/" in
/// front for a language variant, ".9" appended when the name holds no ".". Every reader and writer of the
/// records goes through it, so a name written one way is found when asked another.
/// </summary>
public static class BundleKey
{
    public static string Of(string resName, string? folder = null)
    {
        string key = string.IsNullOrEmpty(folder) ? resName : folder + "/" + resName;
        return Canonical(key);
    }

    public static string Canonical(string key) => PathUtil.WithSuffix(key.ToLowerInvariant());
}
