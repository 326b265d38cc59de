using Engine.Maths;
using Engine.Scene;

namespace Client.Scene;

/// <summary>A spawn point whose placement differs by map variant: a named offset from where it was created.</summary>
public sealed class SpawnerPosFix : Behaviour
{
    [Serializable]
    public sealed class FixInfo
    {
        public string name = "";
        public Vector3 fixPos;
    }

    public List<FixInfo> fixList = [];
    public Vector3 orgPos;

    /// <summary>Moves to the creation position plus the offset named <paramref name="tag"/>; fixes never add up.</summary>
    public void Fix(string tag)
    {
        foreach (var info in fixList)
        {
            if (info == null || info.name != tag) continue;
            Transform.Position = orgPos + info.fixPos;
            return;
        }
    }

    protected override void OnCreate() => orgPos = Transform.Position;
}
