namespace ScriptVM;

// Implemented by native objects that stand for a script object (adaptor objects), so the
// interpreter can unwrap them where a script type is expected.
public interface IScriptInstance
{
    ScriptObject? Instance { get; }
}
