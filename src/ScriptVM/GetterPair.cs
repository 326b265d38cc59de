namespace ScriptVM;

// `F(x, G())` with G a ValueStub and F the StructPairStub taking G's type: G runs, then F with its
// result passed on the native stack. ip and the frame's position move to after F's call before F
// runs, so a failure of either reports its own call.
internal abstract class GetterPair
{
    public abstract long Call(in Slot x, ref int ip, Frame frame, int after);
}

internal sealed class GetterPair<T>(StructPairStub<T> pair, ValueStub<T> get) : GetterPair where T : struct
{
    public override long Call(in Slot x, ref int ip, Frame frame, int after)
    {
        T y = get();
        ip = after;
        frame.Ip = after;
        return pair(in x, y);
    }
}

// A registered StructPairStub, which makes its GetterPair with a ValueStub of the same type.
internal abstract class StructPairForm
{
    public abstract GetterPair? With(object value);
}

internal sealed class StructPairForm<T>(StructPairStub<T> pair) : StructPairForm where T : struct
{
    public override GetterPair? With(object value) => value is ValueStub<T> get ? new GetterPair<T>(pair, get) : null;
}
