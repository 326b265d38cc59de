/*
 * Keeps a static registry of lighting set-ups and applies one at a time. ResetCurrentScene and
 * ChangeTagTemporarily both go through setTag, which picks a holder and has its resetScene write
 * the values to the player's lighting. While a temporary change is on, ResetCurrentScene only
 * records the tag, and ending the change applies it. UpdateItems works on the current holder's
 * dynamicMap, which resetScene fills from sceneItems.
 */
using Client.Core;
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// One lighting set-up under a tag: lightmaps and the renderers that use them, ambient light, fog, objects to
/// switch, and distance-culled items. Holders register by tag in a process-wide registry; making one current
/// writes its set-up into the player's global render settings. Main thread only.
/// </summary>
public sealed class PrefabSceneHolder : Behaviour
{
    [Serializable]
    public sealed class LightMapInfo
    {
        public Visual? render;
        public int lightMapIdx = -1;
        public Vector4 lightMapScaleOffset = new(1, 1, 0, 0);
    }

    [Serializable]
    public sealed class DynamicSceneItem
    {
        public bool loaded;
        /// <summary>
        /// Holds the last distance verdict, which UpdateDynamicItems also records while the item is
        /// not loaded.
        /// </summary>
        public bool showing;
        public SceneObject? obj;
        public AxisBox bounds;
        public string resName = "";
    }

    private static readonly Dictionary<string, PrefabSceneHolder> holderMap = new(StringComparer.Ordinal);
    /// <summary>
    /// True between the start and end of a temporary change. The tag to go back to is in realTag
    /// and counts only while hasReal is set, because an empty tag is a valid request of its own.
    /// </summary>
    private static bool temporariy;
    private static string realTag = "";
    private static bool hasReal;

    public string holderTag = "";
    public bool autoSet;
    public bool asyncRevert;
    public List<SceneObject?> enableObjs = [];
    public List<SceneObject?> disableObjs = [];
    public List<DynamicSceneItem>? sceneItems = [];
    public readonly Dictionary<string, DynamicSceneItem> dynamicMap = new(StringComparer.Ordinal);
    public LightmapStyle lmMode = LightmapStyle.NonDirectional;
    public List<Texture?>? lightMapTexArr;
    public List<LightMapInfo>? lightMapRenderArr = [];
    public bool fog;
    public FogFalloff fogMode = FogFalloff.Linear;
    public Color fogColor = Color.Gray;
    public float fogDensity;
    public float fogStartDistance;
    public float fogEndDistance;
    public AmbientSource ambientMode = AmbientSource.Skybox;
    public Color ambientSkyColor;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public Color ambientLight;
    public float ambientIntensity = 1f;

    /// <summary>The holder whose set-up is applied, or null.</summary>
    public static PrefabSceneHolder? currentHolder { get; private set; }

    /// <summary>Registered holders by tag, in registration order.</summary>
    public static IReadOnlyDictionary<string, PrefabSceneHolder> HolderMap => holderMap;

    public static void ResetCurrentScene(string? tag)
    {
        tag ??= "";
        // The latest request made during a temporary change wins, but nothing is applied until
        // ChangeTagTemporarily is called with false.
        if (temporariy)
        {
            hasReal = true;
            realTag = tag;
            return;
        }

        hasReal = false;
        setTag(tag);
    }

    public static void ChangeTagTemporarily(bool changeOrBack, string? tag)
    {
        if (changeOrBack)
        {
            // Only the first of several changes saves the tag: going from "day" to "night" to
            // "rain" still returns to "day".
            if (currentHolder != null && !hasReal)
            {
                hasReal = true;
                realTag = currentHolder.holderTag;
            }

            temporariy = true;
            setTag(tag ?? "");
            return;
        }

        // The tag argument is ignored on the way back; with nothing saved, the set-up in use
        // stays.
        if (hasReal) setTag(realTag);
        hasReal = false;
        temporariy = false;
    }

    public static void UpdateItems(Vector3 pos, float distance)
    {
        if (currentHolder == null) return;
        // An infinite position would put items out of range, so it is refused; an infinite
        // distance is accepted and brings them into range.
        if (!IsFinite(pos) || float.IsNaN(distance))
        {
            EngineLog.Warning("PrefabSceneHolder.UpdateItems: position or distance is not a number; items left as they are");
            return;
        }

        currentHolder.UpdateDynamicItems(pos, distance);
    }

    /// <summary>The resource manager's completion callback for a dynamic item's load.</summary>
    public void _OnItemLoaded(string res, string dep, Type? type)
    {
        // Reports that reach a holder which is not current are dropped. The name must equal the
        // item's resName, its key in dynamicMap.
        if (currentHolder != this || res == null) return;
        if (dynamicMap.TryGetValue(res, out var item)) item.loaded = true;
    }

    /// <summary>Forgets every holder and the temporary-change flags (a fresh process for tests).</summary>
    internal static void ResetRegistry()
    {
        holderMap.Clear();
        currentHolder = null;
        temporariy = false;
        hasReal = false;
        realTag = "";
    }

    protected override void OnCreate()
    {
        // Registration comes before the autoSet reset because setTag finds holders only through
        // this map. A second holder with the same tag replaces the first one's entry.
        holderMap[holderTag ?? ""] = this;
        if (autoSet) ResetCurrentScene(holderTag);
    }

    protected override void OnDestroyed()
    {
        // Only this holder's own entry goes: a later holder under the same tag keeps its registration.
        if (holderMap.TryGetValue(holderTag ?? "", out var registered) && registered == this) holderMap.Remove(holderTag ?? "");
        if (currentHolder != this) return;
        // With no current holder, the next setTag applies a set-up even if it asks for the same
        // tag again.
        currentHolder = null;
        // Its lightmap textures die with it; leaving them installed would light the next scene with them.
        if (lightMapTexArr != null) Player.Lighting.SetLightmaps([]);
    }

    private static void setTag(string tag)
    {
        // Outside play the registry is rebuilt from the loaded scenes before each lookup.
        if (Player.HasCurrent && !Player.Current.App.IsPlaying) RefillFromOpenScenes(Player.Current);
        if (currentHolder != null)
        {
            // An empty tag accepts whichever holder is current, and asking for the current tag
            // again does not rewrite its settings.
            if (tag.Length == 0 || tag == currentHolder.holderTag) return;
            currentHolder = null;
        }

        foreach (var holder in holderMap.Values)
        {
            // An empty tag takes the first holder met. The test reads holderTag rather than the
            // map key, which RefillFromOpenScenes takes from the scene object's tag.
            if (tag.Length != 0 && holder.holderTag != tag) continue;
            currentHolder = holder;
            holder.resetScene();
            return;
        }

        // An unknown tag is retried as the empty tag, which matches any registered holder, so the
        // recursion goes one level deep. Without this check an empty registry would make it
        // endless.
        if (holderMap.Count == 0) return;
        Debuger.Err("配置错误 --------- 当前场景找不到光照信息标签 > " + tag + "强制设置为空");
        setTag("");
    }

    private static void RefillFromOpenScenes(Player player)
    {
        holderMap.Clear();
        foreach (var scene in player.Scenes.LoadedScenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                foreach (var holder in root.GetComponentsInChildren<PrefabSceneHolder>(includeInactive: true))
                    holderMap[holder.SceneObject.Tag] = holder;
            }
        }
    }

    private void resetScene()
    {
        foreach (var obj in enableObjs)
        {
            if (EngineObject.IsAlive(obj)) obj!.SetActive(true);
        }

        // Runs after the enabling loop, so an object in both lists ends up inactive.
        foreach (var obj in disableObjs)
        {
            if (EngineObject.IsAlive(obj)) obj!.SetActive(false);
        }

        // The map is filled once and keeps its items' state when the holder is applied again. If
        // two items share a resName, the later one replaces the earlier.
        if (dynamicMap.Count == 0 && sceneItems != null)
        {
            foreach (var item in sceneItems)
            {
                if (item != null) dynamicMap[item.resName ?? ""] = item;
            }
        }

        var lighting = Player.Lighting;
        // A null list leaves the installed lightmaps alone, while an empty one replaces them with
        // none.
        if (lightMapTexArr != null)
        {
            lighting.SetLightmaps(BuildLightmaps(lightMapTexArr));
            ApplyLightmapInfo(lightMapRenderArr);
        }

        lighting.LightmapStyle = lmMode;
        lighting.AmbientSource = ambientMode;
        lighting.AmbientSkyColor = ambientSkyColor;
        lighting.AmbientEquatorColor = ambientEquatorColor;
        lighting.AmbientGroundColor = ambientGroundColor;
        lighting.AmbientLight = ambientLight;
        lighting.AmbientIntensity = ambientIntensity;

        lighting.Fog = fog;
        lighting.FogFalloff = fogMode;
        lighting.FogColor = fogColor;
        lighting.FogDensity = fogDensity;
        lighting.FogStartDistance = fogStartDistance;
        lighting.FogEndDistance = fogEndDistance;
    }

    /// <summary>Groups of colour, direction and shadow mask; a short last group keeps the textures it has.</summary>
    private List<Lightmap> BuildLightmaps(List<Texture?> textures)
    {
        if (textures.Count % 3 != 0)
            EngineLog.Warning("PrefabSceneHolder '" + holderTag + "': " + textures.Count + " lightmap textures is not a multiple of three; the last lightmap is incomplete");
        var maps = new List<Lightmap>();
        // Seven textures give three lightmaps, the third with a colour texture and two nulls.
        for (int i = 0; i < textures.Count; i += 3)
        {
            Texture? At(int k) => k < textures.Count ? textures[k] : null;
            maps.Add(new Lightmap(At(i), At(i + 1), At(i + 2)));
        }

        return maps;
    }

    /// <summary>Gives every listed renderer its lightmap index and scale-offset; missing renderers are skipped.</summary>
    internal static void ApplyLightmapInfo(List<LightMapInfo>? infos)
    {
        if (infos == null) return;
        foreach (var info in infos)
        {
            if (info == null || !EngineObject.IsAlive(info.render)) continue;
            info.render!.LightmapIndex = info.lightMapIdx;
            info.render.LightmapScaleOffset = info.lightMapScaleOffset;
        }
    }

    private void UpdateDynamicItems(Vector3 pos, float distance)
    {
        if (sceneItems == null) return;
        foreach (var item in dynamicMap.Values)
        {
            // The comparison is made in squared units, so a distance of 2500 reaches 50 units from
            // the bounds. An item exactly at the limit keeps its state.
            var sqr = item.bounds.SqrDistance(pos);
            if (item.showing && sqr > distance)
            {
                item.showing = false;
                if (EngineObject.IsAlive(item.obj)) item.obj!.SetActive(false);
            }
            else if (!item.showing && sqr < distance)
            {
                item.showing = true;
                if (item.loaded && EngineObject.IsAlive(item.obj)) item.obj!.SetActive(true);
            }
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
