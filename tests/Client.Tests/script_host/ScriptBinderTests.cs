/*
 * Checks what binding a script domain does inside and outside play mode. The same script is bound
 * under a rig in either mode, then asked to add a script component to a scene object.
 */
using Client.Tests.Core;
using Engine.Runtime;
using Engine.Scene;
using ScriptVM;

namespace Client.Tests.ScriptHost;

[Collection(ProcessWideState.Name)]
public sealed class ScriptBinderTests
{
    private const string Source = """
        using Client.Core;
        using Engine.Scene;
        public class Mover : BaseBehaviour { }
        public static class Run
        {
            public static string Add(SceneObject o) { return o.AddComponent<Mover>().ToString(); }
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Redirections_and_the_binding_time_line_come_only_in_play_mode(bool playing)
    {
        // The rig comes before LoadAndBind because binding depends on the play mode in force at
        // that moment.
        using var rig = new EngineRig(isPlaying: playing);
        var domain = ScriptFixture.LoadAndBind(Assembly.Value);

        var timing = rig.Log.Of(LogKind.Info).Where(l => l.StartsWith("Binding Wrap time > ", StringComparison.Ordinal)).ToList();
        // The timing line is logged once in play mode and not at all otherwise.
        Assert.Equal(playing ? 1 : 0, timing.Count);
        Assert.All(timing, l => Assert.EndsWith("s", l));
        var target = new SceneObject("target");
        if (playing)
        {
            // Mover exists only in the script, so AddComponent for it must be redirected to
            // script-aware code; the added component's text is then its type name.
            Assert.Equal("Mover", domain.Invoke("Run", "Add", null, target));
        }
        else
        {
            // Adaptors are registered either way; only the add redirection is missing, and the
            // interpreter says which call needs one.
            var e = Assert.Throws<ScriptUnsupportedException>(() => domain.Invoke("Run", "Add", null, target));
            Assert.Contains("AddComponent", e.Message);
        }
    }
}
