namespace ScriptVM;

// The native counterpart of a script class deriving from System.Exception: what is thrown and
// caught at run time. Its message comes from the base constructor the script calls, or from a
// script override of Message.
public sealed class ScriptExceptionBase : Exception, IScriptInstance
{
    public ScriptExceptionBase()
    {
    }

    public ScriptObject? Instance { get; internal set; }

    public override string Message
    {
        get
        {
            var m = Instance?.Type.ResolveVirtual(MessageGetter);
            return m != null ? (string)Instance!.Type.Domain.Interpreter.Invoke(m, Instance, [])! : base.Message;
        }
    }

    private static readonly System.Reflection.MethodInfo MessageGetter = typeof(Exception).GetProperty(nameof(Message))!.GetMethod!;

    public override string ToString() => (Instance?.Type.FullName ?? nameof(ScriptExceptionBase)) + ": " + Message;
}
