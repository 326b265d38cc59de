using Engine.Scene;

namespace Client.Scene;

/// <summary>On a separately loaded item: re-applies its lightmap assignments when its tag matches the current holder.</summary>
public sealed class PrefabSceneItemHolder : Behaviour
{
    public string holderTag = "default";
    public List<PrefabSceneHolder.LightMapInfo>? lightMapRenderArr = [];

    protected override void OnStart()
    {
        var current = PrefabSceneHolder.currentHolder;
        if (current == null || current.holderTag != holderTag) return;
        PrefabSceneHolder.ApplyLightmapInfo(lightMapRenderArr);
    }
}
