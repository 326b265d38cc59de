using Client.Core;
using Engine.Device;
using Engine.Scene;

namespace Client.Tv;

/// <summary>Tells the TV platform which engine object and method its messages go to, and logs what arrives there.</summary>
public sealed class TestAndroidJava : Behaviour
{
    public const string Registration = "{'gameObjectName':'_Canvas','functionName':'pathData'}";

    public void pathData(string? text)
    {
        if (text is null) EngineLog.Error("pathData - test-str is null");
        else EngineLog.Error("pathData  _test= " + text);
    }

    protected override void OnStart()
    {
        using var player = new JavaClass(AndroidDevice.PlayerClassName);
        var activity = player.GetStatic<JavaObject>(AndroidDevice.CurrentActivityField)
            ?? throw new JavaCallException("There is no current Android activity.");
        activity.Call<string>(TvPlatform.RegisterMethod, Registration);
    }
}
