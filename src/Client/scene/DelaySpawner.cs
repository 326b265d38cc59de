using System.Collections;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// Loads resources after per-entry delays and puts the instances under each entry's parent. Every name it
/// tried is returned once when the spawner goes; the instances themselves stay.
/// </summary>
public sealed class DelaySpawner : Behaviour
{
    [Serializable]
    public sealed class SpawnInfo
    {
        public float delay;
        public string resName = "";
        public Transform? parent;
    }

    public List<SpawnInfo>? delays = [];
    public List<string> loadedResList = [];
    public List<TaskHandle> corList = [];

    protected override void OnStart()
    {
        if (delays == null) return;
        foreach (var info in delays)
        {
            if (info == null || string.IsNullOrEmpty(info.resName)) continue;
            corList.Add(StartTask(SpawnAfter(info)));
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var task in corList) StopTask(task);
        foreach (var name in loadedResList) SceneResources.ReturnObj(name);
        corList.Clear();
        loadedResList.Clear();
    }

    private IEnumerator SpawnAfter(SpawnInfo info)
    {
        if (info.delay != 0) yield return Wait.Seconds(info.delay);
        var made = SceneResources.LoadObjSync(info.resName, null, null) as SceneObject;
        loadedResList.Add(info.resName);
        if (made != null && EngineObject.IsAlive(info.parent)) made.Transform.SetParent(info.parent, keepWorld: false);
    }
}
