using System.Text;
using Client.Content.Resources;
using Client.Core;
using Engine.Assets;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;

namespace Client.Content;

/// <summary>
/// Every local folder and package file name of the content code, the choice between the mandatory,
/// background and built-in copy of a bundle, and the reading of package files. Names from outside
/// become paths only through <see cref="CheckedPath"/>; a rejected name gives a null path and a logged error.
/// </summary>
public static class PathUtil
{
    public const string BuildInVersionConfigName = "LocalConfig.json";
    public const string DllScriptBundleName = "ds_pkg_711_.bytes";
    public const string LuaScriptsBundleName = "ls_pkg_711_.bytes";
    public const string ConfigBundleName = "cb_pkg_711_.bytes";
    public const string BuildinDepConfName = "dc_pkg_711_.bytes";
    public const string LanguageConfName = "lg_pkg_711_.bytes";
    public const string BuildInFileListName = "_buildin_res_list.bytes";
    public const string NameRefName = "_res_name_ref_map.bytes";
    public const string UpdateLuaSuffix = ".lbytes";
    public const string UpdateBeanSuffix = ".bbytes";
    public const string UpdateDepSuffix = ".dbytes";
    public const string UpdateLanguageSuffix = ".lgbytes";
    public const string abSuffix = ".9";
    public const string bytesSuffix = ".bytes";

    /// <summary>Largest entry <see cref="Unzip"/> gives back; an archive claiming more is refused as damaged.</summary>
    public const int MaxUnzippedBytes = 256 * 1024 * 1024;

    private static string configPath = string.Empty;

    static PathUtil() => Configure(DefaultPackageFolder(), DefaultDataFolder());

    /// <summary>The package folder: built-in bundles, the archives and the built-in text assets.</summary>
    public static string PackageFolder { get; private set; } = string.Empty;

    /// <summary>The persistent data folder.</summary>
    public static string DataFolder { get; private set; } = string.Empty;

    public static string abBuildinPath { get; private set; } = string.Empty;

    public static string abBackPath { get; private set; } = string.Empty;

    public static string abforcepath { get; private set; } = string.Empty;

    public static string ForceFileListOutPath { get; set; } = string.Empty;

    public static string ForceFileTmpLoadedPath { get; set; } = string.Empty;

    public static string UpdatedConfPath { get; set; } = string.Empty;

    public static string BackLocalConfigPath { get; set; } = string.Empty;

    public static string BackServerConfigPath { get; set; } = string.Empty;

    /// <summary>The language folder of language-dependent bundles; null until the start-up sets it.</summary>
    public static string? resLanguage { get; set; }

    /// <summary>Password of the zip archives of force-updated files. A setting: never log it.</summary>
    public static string ByteCode { get; set; } = "7110";

    /// <summary>Key of <see cref="Decode"/>. A setting: never log it.</summary>
    public static string codeKey { get; set; } = "735064";

    /// <summary>First byte that <see cref="Decode"/> changes; shared with whatever scrambles the data.</summary>
    public static int codeOffset { get; set; } = 4;

    /// <summary>
    /// Points every folder at new roots and recomputes the record paths. The application calls it once
    /// at start with its package and data folders; tests call it with temporary folders.
    /// </summary>
    public static void Configure(string packageFolder, string dataFolder)
    {
        PackageFolder = Path.TrimEndingDirectorySeparator(packageFolder);
        DataFolder = Path.TrimEndingDirectorySeparator(dataFolder);
        abBuildinPath = PackageFolder + "/";
        abBackPath = DataFolder + "/ab/";
        abforcepath = DataFolder + "/abForce/";
        configPath = DataFolder + "/config/";
        ForceFileListOutPath = configPath + "force.conf";
        ForceFileTmpLoadedPath = configPath + "tmpLoaded.conf";
        UpdatedConfPath = configPath + "_important.json";
        BackLocalConfigPath = configPath + "local.conf";
        BackServerConfigPath = configPath + "server.conf";
        BundleFileProbe.Forget();
    }

    public static string GetConfigPath() => configPath;

    public static string? GetForceABPath(string? resName) => InFolder(abforcepath, resName);

    public static string? GetBackABPath(string? resName) => InFolder(abBackPath, resName);

    public static string? GetABBuildinPath(string? resName) => InFolder(abBuildinPath, resName);

    /// <summary>The built-in copy as a URL for the fetch object; the desktop package is a plain folder.</summary>
    public static string? GetWWWABBuildInPath(string? resName) =>
        GetABBuildinPath(resName) is { } path ? new Uri(Path.GetFullPath(path)).AbsoluteUri : null;

    /// <summary>The file to load: the mandatory copy, else the background copy, else the built-in one.</summary>
    public static string? GetABPath(string resName, bool wwwPath) => Choose(resName, wwwPath, out _);

    /// <summary>True when the mandatory, background or built-in folder has the file (the built-in one under its stored name).</summary>
    public static bool IsInStreamFolder(string resName) => FindStreamFile(resName) != null;

    /// <summary>The file <see cref="GetABPath"/> would load when it is there, else null.</summary>
    internal static string? FindStreamFile(string resName) =>
        Choose(resName, false, out bool downloaded) is { } path && (downloaded || BundleFileProbe.BuiltInExists(path)) ? path : null;

    private static string? Choose(string resName, bool wwwPath, out bool downloaded)
    {
        downloaded = true;
        if (GetForceABPath(resName) is not { } force)
        {
            return null;
        }

        if (BundleFileProbe.DownloadExists(force))
        {
            return force;
        }

        var back = GetBackABPath(resName);
        if (back != null && BundleFileProbe.DownloadExists(back))
        {
            return back;
        }

        downloaded = false;
        return BuiltInPath(resName, wwwPath);
    }

    public static string GetServerPath(string url, string resName) => url + WithSuffix(resName);

    public static void InitPath()
    {
        Directory.CreateDirectory(configPath);
        Directory.CreateDirectory(abBackPath);
        Directory.CreateDirectory(abforcepath);
    }

    public static void ClearForce()
    {
        DeleteFile(UpdatedConfPath);
        DeleteFile(ForceFileListOutPath);
        DeleteFile(ForceFileTmpLoadedPath);
        EmptyFolder(abforcepath);
    }

    public static void ClearBack()
    {
        DeleteFile(BackLocalConfigPath);
        DeleteFile(BackServerConfigPath);
        EmptyFolder(abBackPath);
    }

    public static void ClearConfigAndForceAndBack()
    {
        EmptyFolder(configPath);
        EmptyFolder(abforcepath);
        EmptyFolder(abBackPath);
    }

    /// <summary>
    /// A package file: the unzipped mandatory copy, else the text asset of that name in the bundle of that
    /// name in the built-in archive; null when neither has it. A damaged mandatory copy is logged, marked for
    /// download again, and the built-in copy is used in its place.
    /// </summary>
    public static byte[]? LoadBytes(string name)
    {
        var force = GetForceABPath(name);
        if (force == null)
        {
            return null;
        }

        if (File.Exists(force))
        {
            try
            {
                return Unzip(File.ReadAllBytes(force));
            }
            catch (Exception e) when (e is IOException or SharpZipBaseException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineLog.Error($"damaged update file {name}, using the built-in copy: {e.Message}");
                ForceFileRecords.MarkForDownload(name);
            }
        }

        var bundle = BibManager.Singleton.LoadAssetBundle(name);
        if (bundle == null)
        {
            return null;
        }

        return bundle.LoadAsset<TextAsset>(name)?.Bytes;
    }

    /// <summary>The first entry of a zip archive protected with <see cref="ByteCode"/>.</summary>
    /// <exception cref="ZipException">The archive is damaged, empty or the password is wrong.</exception>
    /// <exception cref="InvalidDataException">The entry is larger than <see cref="MaxUnzippedBytes"/>.</exception>
    public static byte[]? Unzip(byte[]? orgData)
    {
        if (orgData == null)
        {
            return null;
        }

        using var zip = new ZipInputStream(new MemoryStream(orgData, writable: false)) { Password = ByteCode };
        var entry = zip.GetNextEntry() ?? throw new ZipException("the archive holds no entry");
        if (entry.Size > MaxUnzippedBytes)
        {
            throw new InvalidDataException($"zip entry {entry.Name} claims {entry.Size} bytes");
        }

        // The stated size is a claim of the file; read what is there, bounded, and compare.
        using var output = new MemoryStream(entry.Size > 0 ? (int)entry.Size : 0);
        var buffer = new byte[81920];
        int read;
        while ((read = zip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > MaxUnzippedBytes)
            {
                throw new InvalidDataException($"zip entry {entry.Name} is larger than {MaxUnzippedBytes} bytes");
            }

            output.Write(buffer, 0, read);
        }

        if (entry.Size >= 0 && output.Length != entry.Size)
        {
            throw new ZipException($"zip entry {entry.Name} holds {output.Length} of {entry.Size} bytes");
        }

        return output.ToArray();
    }

    /// <summary>Undoes the producer's scrambling: key-length bytes from <see cref="codeOffset"/> on, in place.</summary>
    public static void Decode(byte[]? data)
    {
        if (data == null)
        {
            return;
        }

        var key = Encoding.UTF8.GetBytes(codeKey);
        for (int i = key.Length - 1; i >= 0; i--)
        {
            long at = (long)codeOffset + i;
            if (at >= 0 && at < data.Length)
            {
                data[at] = unchecked((byte)(data[at] - key[i]));
            }
        }
    }

    /// <summary>The name with ".9" appended when it holds no ".".</summary>
    public static string WithSuffix(string name) => name.Contains('.') ? name : name + abSuffix;

    internal static bool IsLanguageVariant(string resName) =>
        !string.IsNullOrEmpty(resLanguage) && ResDepManager.Singleton.IsDefLanguage(resName, string.Empty);

    private static string? InFolder(string folder, string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            return folder;
        }

        if (IsLanguageVariant(resName))
        {
            if (CheckedPath.Join(folder, resLanguage) is not { } languageFolder)
            {
                return null;
            }

            folder = languageFolder + "/";
        }

        return CheckedPath.Join(folder, WithSuffix(resName));
    }

    private static string? BuiltInPath(string resName, bool wwwPath)
    {
        string name = IsLanguageVariant(resName) ? resLanguage + "/" + resName : resName;
        string stored = BuildInNameMap.GetOrgName(name);
        return wwwPath ? GetWWWABBuildInPath(stored) : GetABBuildinPath(stored);
    }

    private static bool Exists(string? path) => path != null && File.Exists(path);

    private static void DeleteFile(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private static void EmptyFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }

        foreach (var sub in Directory.GetDirectories(folder))
        {
            Directory.Delete(sub, true);
        }
    }

    private static string DefaultPackageFolder() => Path.Combine(AppContext.BaseDirectory, "package");

    private static string DefaultDataFolder()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(home, "GameClient");
    }
}
