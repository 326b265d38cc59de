namespace ScriptVM;

// The native counterpart of a script class deriving from System.Exception: what is thrown and
// caught at run time. Its message comes from the base constructor the script calls, or from a
// script override of Message.
public sealed class ScriptExceptionBase : Exception, IScriptInstance, IBaseCallTarget
{
    public ScriptExceptionBase()
    {
    }

    public ScriptObject? Instance { get; internal set; }

    private bool _inScript;

    public bool InBaseCall { get; set; }

    // A script override of Message; its own base.Message call re-enters here with the flag set
    // and gets the native message instead of recursing.
    public override string Message
    {
        get
        {
            var m = _inScript || InBaseCall ? null : Instance?.Type.ResolveVirtual(MessageGetter);
            if (m == null) return base.Message;
            _inScript = true;
            try
            {
                return (string)Instance!.Type.Domain.Interpreter.Invoke(m, Instance, [])!;
            }
            finally
            {
                _inScript = false;
            }
        }
    }

    private static readonly System.Reflection.MethodInfo MessageGetter = typeof(Exception).GetProperty(nameof(Message))!.GetMethod!;

    public override string ToString() => (Instance?.Type.FullName ?? nameof(ScriptExceptionBase)) + ": " + Message;
}
