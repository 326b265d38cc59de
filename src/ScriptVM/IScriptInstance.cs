namespace ScriptVM;

// Implemented by native objects that stand for a script object (adaptor objects), so the
// interpreter can unwrap them where a script type is expected.
public interface IScriptInstance
{
    ScriptObject? Instance { get; }
}

// An adaptor object told when script code calls a native virtual non-virtually (base.M()), so
// its override of M runs the native base implementation instead of forwarding back to script.
public interface IBaseCallTarget
{
    bool InBaseCall { get; set; }
}
