using System.Reflection;

namespace ScriptVM;

// What the generated library adaptors share: finding the script override of a library member
// and running it with the arguments boxed.
public static class LibraryForwarding
{
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    // The library member an adaptor forwards, found once per adaptor class.
    public static MethodInfo Member(Type declaring, string name, params Type[] parameters) =>
        declaring.GetMethod(name, Instance, null, parameters, null)
            ?? throw new MissingMethodException(declaring.FullName, name);

    // The script override to run for a native call of the member, or null for the library's own code:
    // no script object yet (the base constructor is running), a script base call of it, or no override.
    public static ScriptMethod? Override(ILibraryAdaptor self, MethodInfo member) =>
        self.Instance is not { } so || (self.BaseCall is { } b && SameSlot(b, member)) ? null : so.Type.ResolveVirtual(member);

    private static bool SameSlot(MethodInfo a, MethodInfo b) =>
        a == b || (a.Name == b.Name && a.GetBaseDefinition().MethodHandle == b.GetBaseDefinition().MethodHandle);

    // Runs a library member of the adaptor as a base call: its own override of the member runs the
    // library's code.
    public static T AsBaseCall<T>(ILibraryAdaptor self, MethodInfo member, Func<T> call)
    {
        var was = self.BaseCall;
        self.BaseCall = member;
        try
        {
            return call();
        }
        finally
        {
            self.BaseCall = was;
        }
    }

    public static object? Run(ILibraryAdaptor self, ScriptMethod method, params object?[] args)
    {
        var so = self.Instance!;
        return so.Type.Domain.Interpreter.Invoke(method, so, args);
    }

    public static T Result<T>(ILibraryAdaptor self, ScriptMethod method, params object?[] args) =>
        (T)NativeView.Of(Run(self, method, args), typeof(T))!;

    // The library's text of an adaptor object names the script class where it names the adaptor.
    public static string Named(ILibraryAdaptor self, string text) => self.Instance is { } so ? Named(self, so, text) : text;

    internal static string Named(object native, ScriptObject so, string text)
    {
        var own = native.GetType().ToString();
        return text.StartsWith(own, StringComparison.Ordinal) ? so.Type.FullName + text[own.Length..] : text;
    }

    // An abstract member the script class does not implement.
    public static Exception Missing(ILibraryAdaptor self, MethodInfo member) =>
        new EntryPointNotFoundException($"{self.Instance?.Type.FullName} does not implement {member.DeclaringType?.FullName}.{member.Name}");
}
