/*
 * Builds a tree of scene objects for watching a battle, held together by two static references
 * that Create sets as a pair. AddEntity makes the root on demand, so calling Create first is
 * optional. The recording methods look an actor up through GetEntity and write into its Entity, so
 * AddEntity must have run for that actorID beforehand. ClearData empties the tree but keeps the
 * root for the next battle.
 */
using Client.Core;
using Engine.Scene;

namespace Zarn.Editor;

/// <summary>
/// Mirrors the actors of a battle as child objects of one root, each with an <see cref="Entity"/>, so they
/// can be inspected while the game runs. The script adds actors and records values; nothing reads them back.
/// Main thread only.
/// </summary>
public sealed class EntitiesObserver : Component
{
    public const int FriendCamp = 100;
    public const int EnemyCamp = 200;

    public static EntitiesObserver? instance { get; private set; }

    public static SceneObject? Root { get; private set; }

    public readonly List<Entity> entities = new();

    public static void Create(string? name)
    {
        var root = new SceneObject(name == null ? "[ENTITIES]" : string.Format("[ENTITIES {0}]", name));
        root.KeepAcrossSceneLoads();
        instance = root.AddComponent<EntitiesObserver>();
        Root = root;
    }

    public static void AddEntity(string name, int camp, int petID, long actorID)
    {
        // Both references are tested because the child needs Root as its parent and instance for
        // its list; after ResetForTests both are null, so a new root is made here.
        if (!EngineObject.IsAlive(instance) || !EngineObject.IsAlive(Root))
            Create(null);
        string campText = camp switch { FriendCamp => "友方", EnemyCamp => "敌方", _ => "" };
        // Each friend moves to the front and each enemy to the back: adding friends A and B, then
        // enemy C, shows B, A, C. The entities list keeps the order of adding instead.
        var obj = new SceneObject(name + "-" + campText, Root!.Transform);
        if (camp == FriendCamp)
            obj.Transform.SetAsFirstSibling();
        else if (camp == EnemyCamp)
            obj.Transform.SetAsLastSibling();
        var entity = obj.AddComponent<Entity>();
        entity.petID = petID;
        entity.actorID = actorID;
        instance!.entities.Add(entity);
    }

    public static Entity? GetEntity(long actorID)
    {
        // Linear search in order of adding, so the first entity wins if an actorID was added
        // twice. With no observer the result is null and the error is logged as well.
        var found = instance?.entities.Find(e => e.actorID == actorID);
        if (found == null)
            EngineLog.Error("没有找到对应的ZarnEntity  实体ID是:>>>" + actorID);
        return found;
    }

    public static void AddBuff(long actorID, int buffID, string des)
    {
        // Testing instance first keeps recording silent while no observer exists; an unknown actor
        // under a live observer logs GetEntity's error. A repeated buffID replaces the earlier
        // text.
        if (instance != null && GetEntity(actorID) is { } entity)
            entity.buffDict[buffID] = des;
    }

    public static void AddProperty(long actorID, ZarnPropertyType propertyName, long value)
    {
        if (instance != null && GetEntity(actorID) is { } entity)
            entity.Properties[propertyName] = value;
    }

    public static void AddLog(long actorID, string log)
    {
        if (instance != null && GetEntity(actorID) is { } entity)
            entity.logList.Add(log);
    }

    internal static void ResetForTests()
    {
        instance = null;
        Root = null;
    }

    public static void UpdateEntity()
    {
    }

    public static void RemoveEntity()
    {
    }

    public static void ClearData()
    {
        if (instance == null)
            return;
        foreach (var entity in instance.entities)
            EngineObject.Destroy(entity.SceneObject);
        // Without this, GetEntity would go on finding entities whose scene objects were destroyed.
        instance.entities.Clear();
    }
}
