using System.Text;
using Client.Content;
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Assets;
using Engine.Scene;
using Pack;

namespace Client.Tests.Content.Resources;

/// <summary>
/// A packed package (archive, standalone file, auditing archive, object templates, dependences with repeats,
/// a cycle and a missing name, thirty plain bundles), an empty data folder, a player on a manual clock with the
/// task runner, and a bundle system whose loads run only when a frame is stepped.
/// </summary>
internal sealed class ResourceRig : IDisposable
{
    public const int PlainCount = 30;

    public const string HeroTemplate = """
        { "name": "hero", "components": [ { "type": "Client.Tests.Content.Resources.ResourceProbe", "fields": { "speed": 3 } } ],
          "children": [ { "name": "weapon" } ] }
        """;

    private readonly string root = Path.Combine(Path.GetTempPath(), "resources-" + Guid.NewGuid().ToString("N"));

    public ResourceRig()
    {
        Source = Path.Combine(root, "source");
        Package = Path.Combine(root, "package");
        Data = Path.Combine(root, "data");
        Directory.CreateDirectory(Data);
        WriteSource();
        List = Packer.Run(new PackOptions { SourceFolder = Source, PackageFolder = Package });

        Engine = new EngineRig();
        PathUtil.Configure(Package, Data);
        ResourceState.Reset();
        Bundles = new BundleSystem(backgroundWorker: false);
        BundleHost.System = Bundles;
        ResDepManager.DefaultLanguage = () => "chinese";
        ResDepManager.Singleton.LoadDeps(false);
    }

    public string Source { get; }

    public string Package { get; }

    public string Data { get; }

    public BuiltInList List { get; }

    public EngineRig Engine { get; }

    public BundleSystem Bundles { get; }

    public LogCapture Log => Engine.Log;

    public ResManager Res => ResManager.Singleton;

    public float Now => (float)Engine.Player.Time.Seconds;

    public static string Plain(int i) => "n" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs the waiting bundle loads, then one frame of <paramref name="delta"/> seconds; <paramref name="frames"/> times.</summary>
    public void Frame(int frames = 1, double delta = 0.1)
    {
        for (int i = 0; i < frames; i++)
        {
            Bundles.RunWaitingLoads();
            Bundles.Update();
            Engine.Player.Step(delta);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, at most for <paramref name="seconds"/> of wall time.</summary>
    public bool FrameUntil(Func<bool> done, double seconds = 10, double delta = 0.1)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            Frame(1, delta);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>The bytes of a bundle as the archive stores it, for serving or copying.</summary>
    public static byte[] BundleBytes(params (string Name, string Text)[] texts)
    {
        var writer = new BundleWriter();
        foreach (var (name, text) in texts)
        {
            writer.AddText(name, text);
        }

        return writer.ToArray();
    }

    public void Dispose()
    {
        ResourceState.Reset();
        ResDepManager.DefaultLanguage = () => null;
        Bundles.Dispose();
        Engine.Dispose();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private void WriteSource()
    {
        var bundles = new StringBuilder();
        for (int i = 0; i < PlainCount; i++)
        {
            bundles.Append($$"""{ "name": "{{Plain(i)}}", "source": "b/plain" },""");
        }

        Write("content.json", $$"""
            {
              "archive": "res.bib",
              "languages": ["chinese", "english"],
              "bundles": [
                {{bundles}}
                { "name": "base", "source": "b/base" },
                { "name": "font", "source": "b/font" },
                { "name": "ui_login", "source": "b/login", "dependences": ["base", "font"] },
                { "name": "rep", "source": "b/plain", "dependences": ["base", "base", "font", "base"] },
                { "name": "broken", "source": "b/plain", "dependences": ["nowhere", "base"] },
                { "name": "cyc_a", "source": "b/plain", "dependences": ["cyc_b"] },
                { "name": "cyc_b", "source": "b/plain", "dependences": ["cyc_a"] },
                { "name": "uses_cycle", "source": "b/plain", "dependences": ["cyc_a", "base"] },
                { "name": "hero", "source": "b/hero", "dependences": ["base"] },
                { "name": "icon", "source": "b/icon", "standalone": true, "storedName": "x1" }
              ],
              "audit": {
                "name": "abc_pkg", "archive": "abc.bib",
                "bundles": [ { "name": "audit_only", "source": "b/base" } ],
                "dependences": { }
              }
            }
            """);
        Write("b/plain/plain.txt", "plain");
        Write("b/base/base.txt", "base");
        Write("b/font/font.txt", "font");
        Write("b/login/ui_login.txt", "login");
        Write("b/login/title.txt", "title");
        Write("b/hero/hero.template", HeroTemplate);
        Write("b/hero/note.txt", "note");
        Write("b/icon/icon.txt", "icon");
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

/// <summary>A component the hero template carries; it notes the speed it had when its creation call ran.</summary>
public sealed class ResourceProbe : Behaviour
{
    public float speed;

    public float SpeedAtCreation { get; private set; } = -1;

    protected override void OnCreate() => SpeedAtCreation = speed;
}
