namespace Fenwa.MirvoWY;

/// <summary>The iOS back-end; this build has no iOS web view, so every operation does nothing.</summary>
public sealed class MirvoIosWY : AMirvo4Platform
{
    public MirvoIosWY(string gameObjectName) => GameObjectName = gameObjectName;

    public string GameObjectName { get; }

    public override void Show(int top, int bottom, int left, int right)
    {
    }

    public override void LoadUrl(string url)
    {
    }

    public override void Close()
    {
    }

    public override void CallJS(string funName, string msg)
    {
    }
}
