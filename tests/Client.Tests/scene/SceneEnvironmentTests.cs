/*
 * Covers the lighting and visibility state that PrefabSceneHolder switches by tag, plus the item
 * holder that depends on it. Holders register under their tag when created, ResetCurrentScene
 * picks one and copies its settings to the player's lighting, and UpdateItems shows or hides the
 * current holder's items by distance. The registry and current holder are static, so the rig
 * clears them around each test. Holder gives each instance its own fog density, which lets a test
 * see whose settings were applied.
 */
using Client.Scene;
using Client.Tests.Core;
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Scene;

[Collection(ProcessWideState.Name)]
public sealed class SceneEnvironmentTests : IDisposable
{
    private readonly SceneRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The density doubles as a fingerprint, also used for the red of the ambient light. The extra
    /// setup runs last, so it can override the defaults, and still before the object is activated,
    /// so registration sees the final tag and lists.
    /// </summary>
    private static PrefabSceneHolder Holder(string tag, float fogDensity, Action<PrefabSceneHolder>? more = null) =>
        SceneRig.Make<PrefabSceneHolder>("holder " + tag, h =>
        {
            h.holderTag = tag;
            h.fog = true;
            h.fogMode = FogFalloff.Exponential;
            h.fogDensity = fogDensity;
            h.fogColor = Color.Red;
            h.fogStartDistance = 1;
            h.fogEndDistance = 50;
            h.ambientMode = AmbientSource.Flat;
            h.ambientLight = new Color(fogDensity, 0, 0);
            h.ambientIntensity = 2;
            h.lmMode = LightmapStyle.Directional;
            more?.Invoke(h);
        });

    [Fact]
    public void Switching_tags_applies_lists_lightmaps_ambient_and_fog()
    {
        var shown = new SceneObject("shown");
        // Starts in the opposite state from the one expected, as does the active hidden object, so
        // the switch has to change both.
        shown.SetActive(false);
        var hidden = new SceneObject("hidden");
        var render = new SceneObject("floor").AddComponent<MeshVisual>();
        var colour = new Texture(1, 1, name: "c");
        Holder("day", 0.1f);
        Holder("night", 0.3f, h =>
        {
            // The null entry, like the null renderer further down, must be skipped without
            // stopping the rest of the list.
            h.enableObjs = [shown, null];
            h.disableObjs = [hidden];
            // Textures are taken in groups of three per lightmap. Four make one full group and one
            // begun group, hence two lightmaps and the warning about the count.
            h.lightMapTexArr = [colour, null, null, new Texture(1, 1, name: "c2")];
            h.lightMapRenderArr = [new() { render = render, lightMapIdx = 1, lightMapScaleOffset = new Vector4(2, 2, 0.5f, 0) }, new() { render = null }];
        });

        PrefabSceneHolder.ResetCurrentScene("night");

        var l = rig.Player.Lighting;
        Assert.Equal("night", PrefabSceneHolder.currentHolder!.holderTag);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(2, l.Lightmaps.Count);
        Assert.Same(colour, l.Lightmaps[0].Color);
        Assert.Equal((1, new Vector4(2, 2, 0.5f, 0)), (render.LightmapIndex, render.LightmapScaleOffset));
        Assert.Equal((true, FogFalloff.Exponential, 0.3f, Color.Red, 1f, 50f), (l.Fog, l.FogFalloff, l.FogDensity, l.FogColor, l.FogStartDistance, l.FogEndDistance));
        Assert.Equal((AmbientSource.Flat, new Color(0.3f, 0, 0), 2f, LightmapStyle.Directional), (l.AmbientSource, l.AmbientLight, l.AmbientIntensity, l.LightmapStyle));
        Assert.Contains(rig.Log.Of(LogKind.Warning), w => w.Contains("multiple of three"));

        // The fog must follow the new holder even though it brings no textures of its own.
        PrefabSceneHolder.ResetCurrentScene("day");
        Assert.Equal(0.1f, l.FogDensity);
        Assert.Equal(2, l.Lightmaps.Count); // a holder without lightmap textures leaves the installed ones
    }

    [Theory]
    [InlineData("night")]
    [InlineData("")]
    public void A_switch_to_the_current_tag_or_the_empty_tag_changes_nothing(string tag)
    {
        Holder("day", 0.1f);
        Holder("night", 0.3f);
        PrefabSceneHolder.ResetCurrentScene("night");
        // A marker that neither holder uses. Applying the night settings again would overwrite it
        // with 0.3.
        rig.Player.Lighting.FogDensity = 9;

        PrefabSceneHolder.ResetCurrentScene(tag);

        Assert.Equal("night", PrefabSceneHolder.currentHolder!.holderTag);
        Assert.Equal(9, rig.Player.Lighting.FogDensity);
    }

    [Fact]
    public void An_unknown_tag_logs_and_falls_back_to_the_first_holder_and_an_empty_registry_stays_silent()
    {
        // With nothing registered there is no holder to fall back on, so the call leaves the
        // current one null and writes no log line.
        PrefabSceneHolder.ResetCurrentScene("anything");
        Assert.Null(PrefabSceneHolder.currentHolder);
        Assert.Empty(rig.Log.Lines);

        Holder("day", 0.1f);
        Holder("night", 0.3f);
        // Both holders exist and neither matches, so the one registered first, day, is taken.
        PrefabSceneHolder.ResetCurrentScene("dusk");

        Assert.Equal("day", PrefabSceneHolder.currentHolder!.holderTag);
        // The whole message is compared, including the unknown tag inside it, so a change of
        // wording breaks this test.
        Assert.Contains("配置错误 --------- 当前场景找不到光照信息标签 > dusk强制设置为空", rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void A_temporary_change_returns_to_the_tag_set_meanwhile_and_a_second_return_does_nothing()
    {
        // autoSet makes this holder current as soon as it is created, without a call to
        // ResetCurrentScene.
        Holder("a", 0.1f, h => h.autoSet = true);
        Holder("b", 0.2f);
        Holder("c", 0.3f);
        Assert.Equal("a", PrefabSceneHolder.currentHolder!.holderTag);

        PrefabSceneHolder.ChangeTagTemporarily(true, "b");
        Assert.Equal("b", PrefabSceneHolder.currentHolder!.holderTag);
        // During a temporary change a normal switch is only remembered: b stays current, and c
        // becomes the tag to return to.
        PrefabSceneHolder.ResetCurrentScene("c");
        Assert.Equal("b", PrefabSceneHolder.currentHolder!.holderTag);

        PrefabSceneHolder.ChangeTagTemporarily(false, "");
        Assert.Equal("c", PrefabSceneHolder.currentHolder!.holderTag);
        PrefabSceneHolder.ResetCurrentScene("a");
        // The temporary state has already ended, so this must not go back to c and undo the switch
        // to a.
        PrefabSceneHolder.ChangeTagTemporarily(false, "");
        Assert.Equal("a", PrefabSceneHolder.currentHolder!.holderTag);
    }

    [Fact]
    public void Destroying_an_earlier_holder_of_a_shared_tag_keeps_the_later_registration()
    {
        var first = Holder("same", 0.1f);
        var second = Holder("same", 0.2f);
        // The later registration replaces the earlier one in the map.
        Assert.Same(second, PrefabSceneHolder.HolderMap["same"]);

        // Removal has to check that the map entry is the holder being destroyed. Removing by tag
        // alone would drop the second holder as well.
        EngineObject.DestroyImmediate(first.SceneObject);

        Assert.Same(second, PrefabSceneHolder.HolderMap["same"]);
        PrefabSceneHolder.ResetCurrentScene("same");
        Assert.Same(second, PrefabSceneHolder.currentHolder);
    }

    [Fact]
    public void Destroying_the_current_holder_clears_it_and_uninstalls_its_lightmaps()
    {
        // One group of three textures, with only the first filled, counts as one lightmap.
        var holder = Holder("lit", 0.1f, h => h.lightMapTexArr = [new Texture(1, 1), null, null]);
        PrefabSceneHolder.ResetCurrentScene("lit");
        Assert.Single(rig.Player.Lighting.Lightmaps);

        // Destroying the current holder must clean up three places: the current reference, the
        // installed lightmaps and the map entry.
        EngineObject.DestroyImmediate(holder.SceneObject);

        Assert.Null(PrefabSceneHolder.currentHolder);
        Assert.Empty(rig.Player.Lighting.Lightmaps);
        Assert.False(PrefabSceneHolder.HolderMap.ContainsKey("lit"));
    }

    [Fact]
    public void Items_are_culled_by_squared_distance_and_shown_only_once_loaded()
    {
        var loadedObj = new SceneObject("loaded");
        var laterObj = new SceneObject("later");
        // Two items with the same bounds, reaching 1 on each axis, differ only in whether they are
        // loaded. That separates an item's showing flag from the active state of its object.
        var holder = Holder("items", 0.1f, h => h.sceneItems =
        [
            new() { resName = "near", loaded = true, obj = loadedObj, bounds = new AxisBox(Vector3.Zero, Vector3.One) },
            new() { resName = "late", obj = laterObj, bounds = new AxisBox(Vector3.Zero, Vector3.One) },
        ]);
        PrefabSceneHolder.UpdateItems(Vector3.Zero, 25); // no current holder: nothing happens
        Assert.False(holder.dynamicMap.Count > 0 && holder.dynamicMap["near"].showing);
        PrefabSceneHolder.ResetCurrentScene("items");
        // Both objects are switched off so that an active object later can only be the work of
        // UpdateItems.
        loadedObj.SetActive(false);
        laterObj.SetActive(false);

        // The limit is a squared distance, so 25 means 5 units. The unloaded item is flagged as
        // showing, but its object stays off.
        PrefabSceneHolder.UpdateItems(new Vector3(5, 0, 0), 25); // 4 units from the box: 16 < 25
        Assert.True(holder.dynamicMap["near"].showing && loadedObj.ActiveSelf);
        Assert.True(holder.dynamicMap["late"].showing);
        Assert.False(laterObj.ActiveSelf);

        PrefabSceneHolder.UpdateItems(new Vector3(7, 0, 0), 25); // 6 units: 36 > 25
        Assert.False(holder.dynamicMap["near"].showing || loadedObj.ActiveSelf);

        // The item is marked as loaded while out of range, so loading by itself must not show it.
        holder._OnItemLoaded("late", "late", null);
        // The item was hidden by the previous update and stays so: at exactly the limit neither
        // the show nor the hide test passes.
        PrefabSceneHolder.UpdateItems(new Vector3(0, 0, 6), 25); // squared 25: equal changes nothing
        Assert.False(holder.dynamicMap["late"].showing);
        // This point touches the box, so the distance is 0 and the object, now loaded, is switched
        // on.
        PrefabSceneHolder.UpdateItems(new Vector3(0, 0, 1), 25);
        Assert.True(laterObj.ActiveSelf);

        // Comparisons with NaN are false both ways, so a broken position leaves the visibility as
        // it was.
        PrefabSceneHolder.UpdateItems(new Vector3(float.NaN, 0, 0), 25);
        Assert.True(laterObj.ActiveSelf);
    }

    /// <summary>
    /// The index 3 arrives only if the item holder's tag equals the current one. Otherwise the
    /// renderer keeps -1, its value before anything is assigned.
    /// </summary>
    [Theory]
    [InlineData("default", 3)]
    [InlineData("other", -1)]
    public void An_item_holder_applies_its_lightmaps_only_under_its_tag(string itemTag, int expectedIndex)
    {
        Holder("default", 0.1f, h => h.autoSet = true);
        var render = new SceneObject("item").AddComponent<MeshVisual>();
        SceneRig.Make<PrefabSceneItemHolder>("item holder", h =>
        {
            h.holderTag = itemTag;
            h.lightMapRenderArr = [new() { render = render, lightMapIdx = 3 }];
        });

        rig.Step();

        Assert.Equal(expectedIndex, render.LightmapIndex);
    }
}
