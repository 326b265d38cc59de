/*
 * Checks the path from a JSON object template in a bundle to live scene objects. The constructor
 * registers the template decoder, Load wraps JSON in a bundle and decodes it, and Instantiate
 * builds the object tree. TemplateProbe is the component the templates name, and it records what
 * it was given and when. Unknown parts of a template are logged and skipped, while a malformed
 * template is refused as a whole.
 */
using System.Text;
using Engine.Assets;
using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Assets;

public sealed class ObjectTemplateTests : IDisposable
{
    /// <summary>
    /// Covers each kind of value the decoder sets on the probe: number, string, vector, enum name,
    /// array and a property. The inactive child checks that components and fields are also handled
    /// below the root.
    /// </summary>
    private const string Hero = """
        {
          "name": "hero", "tag": "Player", "layer": 5, "position": [1, 0, 0], "rotation": [0, 90, 0],
          "components": [
            { "type": "Engine.Tests.Assets.TemplateProbe",
              "fields": { "speed": 2.5, "label": "hi", "offset": [1, 2, 3], "mode": "Fast", "counts": [1, 2], "Title": "t" } }
          ],
          "children": [ { "name": "weapon", "position": [0, 1, 0], "active": false,
                          "components": [ { "type": "Engine.Tests.Assets.TemplateProbe", "fields": { "speed": 9 } } ] } ]
        }
        """;

    private readonly TestPlayer test = new();
    private readonly BundleSystem system = new(backgroundWorker: false);
    private readonly LogCapture log = new();

    public ObjectTemplateTests() => ObjectTemplateDecoder.Register(system.Decoders);

    /// <summary>
    /// Releases in the reverse order of creation, so the player outlasts the system and the log
    /// capture.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        system.Dispose();
        test.Dispose();
    }

    [Fact]
    public void An_instance_has_the_tree_its_placement_and_fields_set_before_creation()
    {
        var template = Load(Hero);

        var made = template.Instantiate();

        Assert.Equal("hero", made.Name);
        Assert.Equal(("Player", 5), (made.Tag, made.Layer));
        Assert.Equal(new Vector3(1, 0, 0), made.Transform.Position);
        var probe = made.GetComponent<TemplateProbe>()!;
        Assert.Equal((2.5f, "hi", new Vector3(1, 2, 3), ProbeMode.Fast, "t"), (probe.speed, probe.label, probe.offset, probe.mode, probe.Title));
        Assert.Equal(new[] { 1, 2 }, probe.counts);
        // The probe copies speed in OnCreate, so 2.5 here proves that fields are filled before
        // that call. Had they been set later, it would read 0.
        Assert.Equal(2.5f, probe.SpeedAtCreation);
        var weapon = made.Transform.Find("weapon")!.SceneObject;
        Assert.False(weapon.ActiveSelf);
        Assert.Equal(9f, weapon.GetComponent<TemplateProbe>()!.speed);
        Assert.True(made.ActiveSelf);
    }

    [Fact]
    public void Instances_at_a_position_and_rotation_are_placed_in_the_world_and_independent()
    {
        var template = Load(Hero);
        var parent = new SceneObject("parent");
        // The parent is moved so that world and local placement differ: to stand at (0, 0, 5) in
        // the world, the instance needs a local X of -10.
        parent.Transform.Position = new Vector3(10, 0, 0);

        var a = template.Instantiate(new Vector3(0, 0, 5), Quaternion.Identity, parent.Transform);
        var b = template.Instantiate();
        a.GetComponent<TemplateProbe>()!.speed = 100;

        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.True((a.Transform.Position - new Vector3(0, 0, 5)).Length < 1e-4f);
        // The identity rotation passed in replaces the template's own 90 degree turn.
        Assert.True((a.Transform.Rotation.ToEuler() - Vector3.Zero).Length < 1e-3f);
        // Changing one instance must not reach the template or another instance.
        Assert.Equal(2.5f, b.GetComponent<TemplateProbe>()!.speed);
    }

    [Fact]
    public void Unknown_types_and_fields_are_logged_and_left_out()
    {
        var template = Load("""
            { "components": [ { "type": "No.Such.Type" },
                              { "type": "Engine.Scene.Transform" },
                              { "type": "Engine.Tests.Assets.TemplateProbe", "fields": { "missing": 1, "speed": "fast" } } ] }
            """);

        var made = template.Instantiate();

        // A scene object already has its Transform, so a template may not add a second one.
        Assert.Single(made.Components.OfType<Transform>());
        // The text "fast" cannot become a number, so speed keeps its default and the component is
        // still added.
        Assert.Equal(0f, made.GetComponent<TemplateProbe>()!.speed);
        // Types that cannot be used are errors, while fields that cannot be set are only warnings.
        Assert.True(log.Has(LogKind.Error, "No.Such.Type"));
        Assert.True(log.Has(LogKind.Error, "Engine.Scene.Transform"));
        Assert.True(log.Has(LogKind.Warning, "missing"));
        Assert.True(log.Has(LogKind.Warning, "speed"));
    }

    /// <summary>
    /// In turn: text that is not JSON, a root that is not an object, a layer out of range, a
    /// position with two numbers, and a component without a type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"layer\": 40 }")]
    [InlineData("{ \"position\": [1, 2] }")]
    [InlineData("{ \"components\": [ { \"fields\": {} } ] }")]
    public void Damaged_templates_fail_to_decode_with_a_logged_error(string json)
    {
        var bundle = system.LoadFromMemory(new BundleWriter().Add("bad", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes(json)).ToArray());

        Assert.Null(bundle.LoadAsset<ObjectTemplate>("bad"));
        // The message must contain the entry's name, so the bad template can be found in its
        // bundle.
        Assert.True(log.Has(LogKind.Error, "bad"));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused()
    {
        // 40 objects, each holding the next as its only child, around an empty one. Decode is
        // called directly because a load through a bundle would turn the exception into null and a
        // logged error.
        string deep = string.Concat(Enumerable.Repeat("{\"children\":[", 40)) + "{}" + string.Concat(Enumerable.Repeat("]}", 40));
        Assert.Throws<InvalidDataException>(() => ObjectTemplateDecoder.Decode("deep", Encoding.UTF8.GetBytes(deep)));
    }

    private ObjectTemplate Load(string json)
    {
        var bundle = system.LoadFromMemory(new BundleWriter().Add("hero", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes(json)).ToArray());
        return Assert.IsType<ObjectTemplate>(bundle.LoadAsset("hero", typeof(ObjectTemplate)));
    }
}

/// <summary>
/// Slow is the default value, so reading Fast in a test proves that the name was parsed.
/// </summary>
public enum ProbeMode
{
    Slow,
    Fast,
}

/// <summary>
/// Templates name this type in full and its members by their exact names, so renaming any of them
/// means changing the JSON too.
/// </summary>
public sealed class TemplateProbe : Behaviour
{
    public float speed;
    public string label = string.Empty;
    public Vector3 offset;
    public ProbeMode mode;
    public int[] counts = [];

    public string Title { get; set; } = string.Empty;

    /// <summary>
    /// Starts at -1 to tell a probe whose OnCreate has not run from one created with speed 0.
    /// </summary>
    public float SpeedAtCreation { get; private set; } = -1;

    protected override void OnCreate() => SpeedAtCreation = speed;
}
