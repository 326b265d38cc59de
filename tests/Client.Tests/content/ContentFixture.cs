/*
 * Builds a small content source on disk, packs it on request, and points the process-wide path,
 * bundle, language and log state at the result. The constructor writes the source before packing,
 * then configures the paths and resets the resource state. InstallUpdate moves one packed update
 * into the mandatory folder, and Dispose puts the shared state back and deletes the folder.
 * Because that state is shared by the process, tests using the fixture must not run side by side.
 */
using Client.Content;
using Client.Content.Resources;
using Client.Content.Update;
using Client.Tests.Core;
using Engine.Assets;
using Pack;

namespace Client.Tests.Content;

/// <summary>
/// A packed package and an empty data folder in a temporary folder, with every process-wide piece of the
/// resource code pointed at them and reset. The content is small and written by the fixture itself.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    public const string Password = "4321";

    /// <summary>
    /// A fresh GUID for each fixture keeps leftovers of an earlier run, or of a failed delete, out
    /// of this one.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
    private readonly BundleSystem bundles = new(backgroundWorker: false);
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body overwrites
    /// PathUtil.ByteCode, so Dispose can restore the earlier value.
    /// </summary>
    private readonly string previousPassword = PathUtil.ByteCode;

    public ContentFixture(bool pack = true)
    {
        Source = Path.Combine(root, "source");
        Package = Path.Combine(root, "package");
        Data = Path.Combine(root, "data");
        Updates = Path.Combine(root, "update");
        Directory.CreateDirectory(Data);
        WriteSource();
        if (pack)
        {
            // The packer gets the same password that PathUtil.ByteCode is set to below; the two
            // must agree for the archives to be read. With pack false, List stays the empty one
            // from its initializer and no package is written, though the source is there for a
            // test to pack itself.
            List = Packer.Run(new PackOptions { SourceFolder = Source, PackageFolder = Package, UpdateFolder = Updates, ZipPassword = Password });
        }

        PathUtil.Configure(Package, Data);
        PathUtil.ByteCode = Password;
        ResourceState.Reset();
        BundleHost.System = bundles;
        ResDepManager.DefaultLanguage = () => "chinese";
        // Opened last, so tests that count or forbid log lines don't see those of the set-up.
        Log = new LogCapture();
    }

    public string Source { get; }

    public string Package { get; }

    public string Data { get; }

    public string Updates { get; }

    public BuiltInList List { get; } = new();

    public BundleSystem Bundles => bundles;

    public LogCapture Log { get; }

    /// <summary>Puts a packed update file into the mandatory folder and lists it in "_important.json".</summary>
    public void InstallUpdate(string fileName)
    {
        // The copy overwrites an earlier one of the same name. The file must be in place before it
        // is listed, and abforcepath already ends in a slash, so the name is simply appended. An
        // update exists only if the fixture was made with packing on.
        Directory.CreateDirectory(PathUtil.abforcepath);
        File.Copy(Path.Combine(Updates, fileName), PathUtil.abforcepath + fileName, true);
        ForceManager.Singleton.AddUpdateFile(fileName);
        ForceManager.Singleton.UpdateEnd();
    }

    public void Dispose()
    {
        Log.Dispose();
        ResourceState.Reset();
        ResDepManager.DefaultLanguage = () => null;
        // The host lets go of the bundle system before that system is disposed further down, so
        // shared code is not left holding a disposed one.
        BundleHost.Reset();
        PathUtil.ByteCode = previousPassword;
        bundles.Dispose();
        try
        {
            // An IOException, such as a file still being open, leaves the folder behind instead of
            // failing the test; other exceptions still come through.
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Tests rely on these details: ui_login depends on base and font and has an English variant,
    /// icon is stored under the name x1, and the texts end in builtin, audit or updated so that a
    /// test can tell which copy was read.
    /// </summary>
    private void WriteSource()
    {
        Write("content.json", """
            {
              "archive": "res.bib",
              "languages": ["chinese", "english"],
              "bundles": [
                { "name": "base", "source": "b/base" },
                { "name": "ui_login", "source": "b/login", "dependences": ["base", "font"], "variants": { "english": "b/login_en" } },
                { "name": "font", "source": "b/font" },
                { "name": "icon", "source": "b/icon", "standalone": true, "storedName": "x1" }
              ],
              "tables": "tables",
              "scripts": "scripts",
              "audit": {
                "name": "abc_pkg", "archive": "abc.bib",
                "bundles": [ { "name": "audit_only", "source": "b/base" } ],
                "dependences": { "ui_login": ["base"] },
                "tables": "audit_tables"
              },
              "update": {
                "tables": "up_tables",
                "scripts": "up_scripts",
                "dependences": { "dep1": { "font": ["base"] } },
                "languages": { "lg1": ["icon"] }
              }
            }
            """);
        Write("b/base/base.txt", "base");
        Write("b/login/login.txt", "登录");
        Write("b/login_en/login.txt", "Log in");
        Write("b/font/font.txt", "font");
        Write("b/icon/icon.txt", "icon");
        Write("tables/item.json", "items-builtin");
        Write("tables/hero.json", "heroes-builtin");
        Write("scripts/main.txt", "main-builtin");
        Write("scripts/util.txt", "util-builtin");
        Write("audit_tables/hero.json", "heroes-audit");
        Write("up_tables/item.json", "items-updated");
        Write("up_scripts/main.txt", "main-updated");
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
