/*
 * Checks the helper methods for transforms, scene objects and textures against small scenes built
 * while an EngineRig is alive. Position, scale and flip edits are table-driven: a row names an
 * operation, the test applies it to a fresh child and compares world position, local position and
 * local scale. Separate tests cover rotations, hierarchy walks, layers, interface lookups and
 * sprites. The rig is made anew for each test; its log supplies the expected error lines, and its
 * Step runs a frame where a change is looked for afterwards.
 */
using Client.Core;
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class SceneHelperTests : IDisposable
{
    /// <summary>
    /// First and Second carry this interface and Plain does not, so a lookup by it must pass over
    /// Plain.
    /// </summary>
    private interface IMarker;

    private sealed class First : Behaviour, IMarker;

    private sealed class Second : Behaviour, IMarker;

    private sealed class Plain : Behaviour;

    private readonly EngineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A child at local (1, 2, 3) under a parent moved to (10, 0, 0); scale (2, 3, 4).</summary>
    private static Transform Child()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("child", parent.Transform).Transform;
        // The parent is neither turned nor scaled, so world position is local position plus (10,
        // 0, 0): the child starts at (11, 2, 3).
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalScale = new Vector3(2, 3, 4);
        return child;
    }

    // operation -> world position, local position, local scale after it
    public static TheoryData<string, Vector3, Vector3, Vector3> Edits => new()
    {
        { "setX", new(5, 2, 3), new(-5, 2, 3), new(2, 3, 4) },
        { "setYZ", new(11, 7, 8), new(1, 7, 8), new(2, 3, 4) },
        { "setXZ", new(7, 2, 8), new(-3, 2, 8), new(2, 3, 4) },
        { "translateXY", new(18, 9, 3), new(8, 9, 3), new(2, 3, 4) },
        { "resetPosition", new(0, 0, 0), new(-10, 0, 0), new(2, 3, 4) },
        { "setLocalY", new(11, 7, 3), new(1, 7, 3), new(2, 3, 4) },
        { "setLocalXZ", new(17, 2, 8), new(7, 2, 8), new(2, 3, 4) },
        { "translateLocal", new(12, 4, 6), new(2, 4, 6), new(2, 3, 4) },
        { "translateLocalYZ", new(11, 9, 11), new(1, 9, 11), new(2, 3, 4) },
        { "resetLocalPosition", new(10, 0, 0), new(0, 0, 0), new(2, 3, 4) },
        { "setScaleXZ", new(11, 2, 3), new(1, 2, 3), new(7, 3, 8) },
        { "setScaleXYZ", new(11, 2, 3), new(1, 2, 3), new(7, 7, 8) },
        { "resetScale", new(11, 2, 3), new(1, 2, 3), new(1, 1, 1) },
        { "scaleY", new(11, 2, 3), new(1, 2, 3), new(2, 21, 4) },
        { "scaleXYZ", new(11, 2, 3), new(1, 2, 3), new(14, 21, 32) },
        { "flipXZ", new(11, 2, 3), new(1, 2, 3), new(-2, 3, -4) },
        { "flipX twice", new(11, 2, 3), new(1, 2, 3), new(2, 3, 4) },
        { "resetLocal", new(10, 0, 0), new(0, 0, 0), new(1, 1, 1) },
        { "resetGlobal", new(0, 0, 0), new(-10, 0, 0), new(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Axis_edits_change_only_the_axes_they_name(string operation, Vector3 world, Vector3 local, Vector3 scale)
    {
        var t = Child();
        switch (operation)
        {
            // World x becomes 5, so local x must be 5 - 10 = -5.
            case "setX": t.setX(5); break;
            case "setYZ": t.setYZ(7, 8); break;
            case "setXZ": t.setXZ(7, 8); break;
            // Adds to the world position: 11 + 7 = 18 and 2 + 7 = 9, with z left at 3.
            case "translateXY": t.translateXY(7, 7); break;
            // World zero means local x of -10, while resetLocalPosition puts the child on its
            // parent at world (10, 0, 0).
            case "resetPosition": t.resetPosition(); break;
            case "setLocalY": t.setLocalY(7); break;
            case "setLocalXZ": t.setLocalXZ(7, 8); break;
            case "translateLocal": t.translateLocal(1, 2, 3); break;
            case "translateLocalYZ": t.translateLocalYZ(7, 8); break;
            case "resetLocalPosition": t.resetLocalPosition(); break;
            case "setScaleXZ": t.setScaleXZ(7, 8); break;
            case "setScaleXYZ": t.setScaleXYZ(7, 7, 8); break;
            case "resetScale": t.resetScale(); break;
            // Multiplies where the setScale calls replace: 3 * 7 = 21.
            case "scaleY": t.scaleY(7); break;
            case "scaleXYZ": t.scaleXYZ(7, 7, 8); break;
            case "flipXZ": t.flipXZ(); break;
            // Two flips cancel out, taking x from 2 to -2 and back to 2.
            case "flipX twice": t.flipX(); t.flipX(); break;
            // Turned first, because an unturned object would pass the angle check without any
            // reset.
            case "resetLocal": t.LocalEulerAngles = new Vector3(0, 90, 0); t.resetLocal(); break;
            // Stands for resetGlobal. A new row whose name has no case of its own would land here
            // too.
            default: t.LocalEulerAngles = new Vector3(0, 90, 0); t.resetGlobal(); break;
        }

        AssertNear(world, t.Position);
        AssertNear(local, t.LocalPosition);
        AssertNear(scale, t.LocalScale);
        // Only these two cases turn the object beforehand, so rotation is checked for them alone.
        if (operation is "resetLocal" or "resetGlobal")
            Assert.True(Quaternion.Angle(Quaternion.Identity, t.Rotation) < 0.01f);
    }

    [Fact]
    public void Rotation_setters_zero_the_other_axes_and_rotate_turns_about_the_own_axis()
    {
        var t = new SceneObject("turned").Transform;
        // All three axes start off zero, so a setter that left the other two alone would fail the
        // next check.
        t.EulerAngles = new Vector3(10, 20, 30);
        t.setRotationY(30);
        AssertNear(new Vector3(0, 30, 0), t.EulerAngles);

        t.setLocalRotationZ(45);
        AssertNear(new Vector3(0, 0, 45), t.LocalEulerAngles);

        // Setting Y also clears the 45 degree Z turn, so rotateX starts from a pure Y turn.
        t.setRotationY(90);
        t.rotateX(90);
        // The new turn is multiplied on the right, which means about the object's own axis. The
        // reverse product turns about the world axis and must give a different result, so the last
        // check shows that the two are not confused.
        var ownAxis = Quaternion.FromEuler(0, 90, 0) * Quaternion.FromEuler(90, 0, 0);
        Assert.True(Quaternion.Angle(ownAxis, t.Rotation) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.FromEuler(90, 0, 0) * Quaternion.FromEuler(0, 90, 0), t.Rotation) > 1f);
    }

    [Fact]
    public void Flip_undo_takes_absolute_values()
    {
        var t = new SceneObject("flipped").Transform;
        t.LocalScale = new Vector3(-2, 3, -1);
        // Takes each axis without its sign, so the positive 3 stays; flipping all axes again would
        // have made it -3.
        t.resetFilpXYZ();
        AssertNear(new Vector3(2, 3, 1), t.LocalScale);
    }

    [Fact]
    public void Child_lists_and_layers_cover_the_hierarchy_as_asked()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        var underHidden = new SceneObject("under hidden", hidden.Transform);
        var deep = new SceneObject("deep", a.Transform);
        // Only "hidden" is switched off; "under hidden" drops out of the Transform list because of
        // its parent.
        hidden.SetActive(false);

        // The Transform version includes the root and goes down through the levels but skips the
        // inactive branch. The SceneObject version gives direct children only and keeps inactive
        // ones.
        Assert.Equal(new[] { root.Transform, a.Transform, deep.Transform }, root.Transform.getChilds());
        Assert.Equal(new[] { a, hidden }, root.getChilds());

        root.setLayer("UI");
        // Unlike the Transform list, setLayer also reaches the inactive branch.
        Assert.All(new[] { root, a, hidden, underHidden, deep }, o => Assert.Equal(Layers.UI, o.Layer));
        root.setLayer(3);
        Assert.Equal(3, underHidden.Layer);

        ((SceneObject?)null).setLayer("UI");
        // The null target above and the two bad layers here must leave layer 3 in place without
        // throwing, and together they log two errors.
        root.setLayer("no such layer");
        root.setLayer(32);
        Assert.Equal(3, underHidden.Layer);
        Assert.Equal(2, _rig.Log.Of(LogKind.Error).Count());
    }

    [Fact]
    public void Interface_lookups_reject_class_types()
    {
        var obj = new SceneObject("obj");
        var plain = obj.AddComponent<Plain>();
        var first = obj.AddComponent<First>();
        var second = obj.AddComponent<Second>();

        Assert.Same(first, obj.GetInterface<IMarker>());
        Assert.Equal(new IMarker[] { first, second }, obj.GetInterfaces<IMarker>());
        // Plain is attached, yet asking for it as an interface gives null and an error line. The
        // list version answers with an empty result instead.
        Assert.Null(obj.GetInterface<Plain>());
        Assert.Empty(obj.GetInterfaces<First>());
        Assert.Equal(new[] { "Plain: is not an actual interface!", "First: is not an actual interface!" }, _rig.Log.Of(LogKind.Error));

        Assert.Same(plain, obj.GetOrAddComponent<Plain>());
        // This object has no Plain yet, so the call has to add one.
        var added = new SceneObject("other").GetOrAddComponent<Plain>();
        Assert.NotNull(added);

        obj.removeComponent<First>();
        // The lookup comes after a frame has run, so nothing is promised about the moment right
        // after the removal.
        _rig.Step();
        Assert.Null(obj.GetComponent<First>());
    }

    [Fact]
    public void A_sprite_covers_the_whole_texture()
    {
        var texture = new Texture(64, 32);
        var centred = texture.toSprite();
        var pinned = texture.toSprite(new Vector2(0, 1));

        Assert.Equal(new Rect(0, 0, 64, 32), centred.Rect);
        // Without a pivot argument the centre is used, given as a fraction of the size and not in
        // pixels.
        Assert.Equal(new Vector2(0.5f, 0.5f), centred.Pivot);
        Assert.Equal(new Vector2(0, 1), pinned.Pivot);
        Assert.Same(texture, pinned.Texture);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Allows a difference of up to 0.001 in length, as world and local conversions round.
        Assert.True((expected - actual).Length < 1e-3f, $"expected {expected}, got {actual}");
    }
}
