using Client.Core;
using Engine.Render;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Puts a renderer on the "Floor" sorting layer at order 100, so floors draw under what stands on them.</summary>
public sealed class FloorSortingOrder : Behaviour
{
    public const string LayerName = "Floor";
    public const int Order = 100;

    public Visual? renderer;

    protected override void OnCreate() => Apply(report: false);

    protected override void OnStart() => Apply(report: true);

    private void Apply(bool report)
    {
        renderer ??= GetComponent<Visual>();
        if (!EngineObject.IsAlive(renderer))
        {
            if (report) EngineLog.Warning("FloorSortingOrder '" + Name + "' has no renderer to sort");
            return;
        }

        renderer!.SortingLayer = LayerName;
        renderer.SortingOrder = Order;
    }
}
