using Engine.Assets;
using Engine.Scene;

namespace Client.Scene;

/// <summary>A data holder the script hangs its own data on; <see cref="original"/> is text set with the scene.</summary>
public sealed class BehaviourHook : Behaviour
{
    public object? extraData;
    public TextAsset? original;
}
