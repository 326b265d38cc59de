using Engine.Timeline;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// The playback hooks of a script clip (graph start and stop, play, pause, prepare, process), each looked up
/// by name and parameter count once; without the script's, or from its base call, the native hook runs.
/// </summary>
internal sealed class ClipHookForwarding
{
    private ForwardedMethod graphStart = new(nameof(ClipBehaviour.OnGraphStart), 0);
    private ForwardedMethod graphStop = new(nameof(ClipBehaviour.OnGraphStop), 0);
    private ForwardedMethod play = new(nameof(ClipBehaviour.OnPlay), 1);
    private ForwardedMethod pause = new(nameof(ClipBehaviour.OnPause), 1);
    private ForwardedMethod prepare = new(nameof(ClipBehaviour.PrepareFrame), 1);
    private ForwardedMethod process = new(nameof(ClipBehaviour.ProcessFrame), 2);

    public void OnGraphStart(IBaseCallTarget self, ScriptObject? instance, Action own) => Call(ref graphStart, self, instance, AdaptorCalls.NoArguments, own);

    public void OnGraphStop(IBaseCallTarget self, ScriptObject? instance, Action own) => Call(ref graphStop, self, instance, AdaptorCalls.NoArguments, own);

    public void OnPlay(IBaseCallTarget self, ScriptObject? instance, ClipFrame frame, Action own) => Call(ref play, self, instance, [frame], own);

    public void OnPause(IBaseCallTarget self, ScriptObject? instance, ClipFrame frame, Action own) => Call(ref pause, self, instance, [frame], own);

    public void PrepareFrame(IBaseCallTarget self, ScriptObject? instance, ClipFrame frame, Action own) => Call(ref prepare, self, instance, [frame], own);

    public void ProcessFrame(IBaseCallTarget self, ScriptObject? instance, ClipFrame frame, object? binding, Action own) =>
        Call(ref process, self, instance, [frame, binding], own);

    private static void Call(ref ForwardedMethod forwarded, IBaseCallTarget self, ScriptObject? instance, object?[] args, Action own)
    {
        var m = forwarded.Target(instance, self.InBaseCall);
        if (m == null) own();
        else AdaptorCalls.Invoke(ref forwarded, m, instance!, args);
    }
}
