/*
 * Checks the observer that mirrors actors as scene objects under one root and records buffs,
 * properties and log lines for each. The root and the entity list are static, so they are reset
 * before and after each test, and adding an actor creates the root when there is none.
 */
using Engine.Runtime;
using Engine.Scene;
using Zarn.Editor;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class EntitiesObserverTests : IDisposable
{
    private readonly EngineRig _rig = new();

    public EntitiesObserverTests() => EntitiesObserver.ResetForTests();

    public void Dispose()
    {
        EntitiesObserver.ResetForTests();
        _rig.Dispose();
    }

    [Fact]
    public void Actors_become_children_by_camp_and_keep_what_is_recorded()
    {
        EntitiesObserver.AddEntity("wolf", 200, 0, 11);
        EntitiesObserver.AddEntity("hero", 100, 7, 12);
        EntitiesObserver.AddEntity("crow", 200, 0, 13);
        EntitiesObserver.AddEntity("stone", 300, 0, 14);

        var root = EntitiesObserver.Root!;
        Assert.Equal("[ENTITIES]", root.Name);
        Assert.Equal(_rig.Player.Scenes.KeptScene, root.Scene);
        // Camp 100 adds the suffix 友方, 200 adds 敌方, and another value such as 300 leaves only the
        // dash. The hero goes ahead of the wolf added before it, while the entity list below keeps
        // the order of adding.
        Assert.Equal(new[] { "hero-友方", "wolf-敌方", "crow-敌方", "stone-" }, root.Transform.Children.Select(c => c.Name));
        Assert.Equal(new long[] { 11, 12, 13, 14 }, EntitiesObserver.instance!.entities.Select(e => e.actorID));

        // Actors are looked up by the last AddEntity argument, so 12 is the hero.
        EntitiesObserver.AddBuff(12, 5, "shield");
        EntitiesObserver.AddProperty(12, ZarnPropertyType.Hp, 900);
        EntitiesObserver.AddLog(12, "hit");
        var hero = EntitiesObserver.GetEntity(12)!;
        Assert.Equal((1000, "ZarnEnity", 7), (hero.Id, hero.Name, hero.petID));
        Assert.Equal("shield", hero.buffDict[5]);
        Assert.Equal(900, hero.Properties[ZarnPropertyType.Hp]);
        Assert.Equal(new[] { "hit" }, hero.logList);
        Assert.Empty(_rig.Log.Lines);
    }

    [Fact]
    public void An_unknown_actor_is_reported_and_left_alone()
    {
        EntitiesObserver.Create("arena");
        Assert.Equal("[ENTITIES arena]", EntitiesObserver.Root!.Name);

        Assert.Null(EntitiesObserver.GetEntity(99));
        // Meets the same failed lookup as GetEntity, so it logs the same error and returns without
        // throwing; hence two equal lines.
        EntitiesObserver.AddLog(99, "lost");
        Assert.Equal(new[] { "没有找到对应的ZarnEntity  实体ID是:>>>99", "没有找到对应的ZarnEntity  实体ID是:>>>99" }, _rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void ClearData_destroys_every_actor_object()
    {
        EntitiesObserver.AddEntity("hero", 100, 0, 1);
        EntitiesObserver.AddEntity("wolf", 200, 0, 2);
        // Collected before clearing, because the list is empty afterwards.
        var objects = EntitiesObserver.instance!.entities.Select(e => e.SceneObject).ToArray();
        EntitiesObserver.ClearData();
        _rig.Step();

        Assert.Empty(EntitiesObserver.instance.entities);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Equal(0, EntitiesObserver.Root!.Transform.ChildCount);
    }

    [Fact]
    public void A_destroyed_root_is_made_again()
    {
        EntitiesObserver.Create(null);
        // The static reference now points to a dead object, so AddEntity has to check that the
        // root is alive and build another.
        EngineObject.DestroyImmediate(EntitiesObserver.Root);
        EntitiesObserver.AddEntity("hero", 100, 0, 1);
        Assert.True(EngineObject.IsAlive(EntitiesObserver.Root));
        Assert.Single(EntitiesObserver.instance!.entities);
    }
}
