using System.Globalization;
using Client.Core;
using ScriptVM;

namespace Client.ScriptHost;

// Registers the generated call stubs of the public classes of Client, Engine and Engine.UI with a
// script domain, so script calls to them skip reflection. The stubs live in Generated/ and are
// written by tools/BindingGen; without them the domain simply keeps using reflection.
public static partial class GeneratedBindings
{
    public static void Register(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        RegisterAll(new BindingTable(domain.Bindings));
    }

    // Registers and logs how long it took on the given real-time clock (seconds since start-up);
    // the time covers the stubs only.
    public static void RegisterTimed(ScriptDomain domain, Func<float> realtimeSinceStartup)
    {
        LogWrapTime(RegisterMeasured(domain, realtimeSinceStartup));
    }

    // Registers on any thread and returns the seconds it took, for LogWrapTime to log where the launch logs.
    internal static float RegisterMeasured(ScriptDomain domain, Func<float> realtimeSinceStartup)
    {
        ArgumentNullException.ThrowIfNull(realtimeSinceStartup);
        float start = realtimeSinceStartup();
        Register(domain);
        return realtimeSinceStartup() - start;
    }

    internal static void LogWrapTime(float seconds) =>
        EngineLog.Info("Binding Wrap time > " + seconds.ToString(CultureInfo.InvariantCulture) + "s");

    static partial void RegisterAll(BindingTable t);
}
