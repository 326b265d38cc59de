/*
 * Tints renderers for a moment and puts their colours back. OnStart collects the renderers under
 * the target, or under its own object when no target is alive, and starts one Flash coroutine for
 * each non-null entry on the shared CoroutineManager. The coroutines run independently and meet
 * only in the flashing dictionary, which records per renderer the colour to restore and the
 * entries still showing. The coroutine ids are kept so that OnDestroyed can stop the ones still
 * waiting.
 */
using System.Collections;
using Client.Core;
using Engine.Maths;
using Engine.Particles;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// Hit flashes: after each entry's delay every renderer of the target (particles excepted) shows the entry's
/// colour for its keep time. Flashes may overlap: each renderer keeps its own colour from before the first
/// flash that reached it and gets it back when the last one ends; while one still runs its colour stays.
/// </summary>
public sealed class ChangeColorEffect : Behaviour
{
    public const string HitProperty = "_IsHit";
    public const string ColorProperty = "_MainColor";

    [Serializable]
    public sealed class ChangeInfo
    {
        public float delay;
        public Color color = Color.White;
        public float keepTime;
    }

    public SceneObject? target;
    public List<ChangeInfo>? colorEfts = [];
    public Visual[] renders = [];
    public List<long> corIds = [];
    public Color originColor;

    /// <summary>
    /// The first flash to reach a renderer adds its entry and the last to end on a live one removes
    /// it, so a later flash reads the material's colour afresh.
    /// </summary>
    private readonly Dictionary<Visual, Flashing> flashing = [];

    protected override void OnStart()
    {
        if (colorEfts == null || colorEfts.Count == 0) return;
        var owner = EngineObject.IsAlive(target) ? target! : SceneObject;
        renders = owner.GetComponentsInChildren<Visual>();
        var manager = CoroutineManager.Singleton;
        if (manager == null)
        {
            EngineLog.Error("ChangeColorEffect '" + Name + "': no CoroutineManager; the flashes do not run");
            return;
        }

        foreach (var info in colorEfts)
        {
            if (info != null) corIds.Add(manager.startCoroutine(Flash(info)));
        }
    }

    protected override void OnDestroyed()
    {
        var manager = CoroutineManager.Singleton;
        foreach (var id in corIds) manager?.stopCoroutine(id);
        corIds.Clear();
    }

    private IEnumerator Flash(ChangeInfo info)
    {
        yield return Wait.Seconds(info.delay);
        if (renders.Length == 0) yield break;
        var lit = new List<Visual>();
        bool first = true;
        foreach (var render in renders)
        {
            if (!Flashable(render) || render.OwnMaterial() is not { } material) continue;
            // The colour is read only when no flash is active here. If blue started during red and
            // read it again, red would be stored as the original and would stay for good.
            if (!flashing.TryGetValue(render, out var state))
            {
                state = new Flashing(material.GetColor(ColorProperty));
                flashing[render] = state;
            }

            if (first) originColor = state.Original;
            first = false;
            state.Active.Add(info);
            material.SetFloat(HitProperty, 1);
            material.SetColor(ColorProperty, info.color);
            lit.Add(render);
        }

        yield return Wait.Seconds(info.keepTime);
        // Only the renderers this flash lit are undone; those skipped above never had the entry
        // added.
        foreach (var render in lit)
        {
            if (!flashing.TryGetValue(render, out var state)) continue;
            state.Active.Remove(info);
            if (!EngineObject.IsAlive(render) || render.OwnMaterial() is not { } material) continue;
            if (state.Active.Count > 0)
            {
                // The most recently started flash still running wins. With red from 0 to 2 s and
                // blue from 0.5 to 1 s, blue's end brings red back.
                material.SetColor(ColorProperty, state.Active[^1].color);
                continue;
            }

            flashing.Remove(render);
            material.SetFloat(HitProperty, 0);
            material.SetColor(ColorProperty, state.Original);
        }
    }

    private static bool Flashable(Visual render) =>
        EngineObject.IsAlive(render) && render.GetComponent<ParticleSource>() == null;

    private sealed class Flashing(Color original)
    {
        public Color Original { get; } = original;
        public List<ChangeInfo> Active { get; } = [];
    }
}
