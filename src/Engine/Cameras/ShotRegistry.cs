using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Engine.Cameras;

/// <summary>The enabled shots of each player, in the order they were enabled; directors pick from here.</summary>
internal static class ShotRegistry
{
    private static readonly ConditionalWeakTable<Player, List<CameraShot>> shots = new();
    private static long nextStamp;

    public static long Add(CameraShot shot)
    {
        var list = shots.GetOrCreateValue(shot.Player);
        list.Remove(shot);
        list.Add(shot);
        return ++nextStamp;
    }

    public static void Remove(CameraShot shot)
    {
        if (shots.TryGetValue(shot.Player, out var list)) list.Remove(shot);
    }

    public static CameraShot[] Of(Player player) =>
        shots.TryGetValue(player, out var list) ? list.Where(s => !s.IsDestroyed && s.IsActiveAndEnabled).ToArray() : [];
}
