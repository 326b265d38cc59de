/*
 * Tells each script domain's delegate manager which delegate signatures script methods may take,
 * and how to turn them into the named delegate types that native code declares. RegisterShapes
 * supplies the plain Action and Func forms, and RegisterConvertors adds the table that wraps some
 * of those forms in engine, UI, tween and Comparison types. Both run once for each domain, because
 * the manager is looked up from the domain passed in. The table itself refers to no domain, which
 * is why one copy can serve them all.
 */
using Client.Core;
using Engine.Assets;
using Engine.Maths;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;
using ScriptVM;
using MessageAdaptor = Client.ScriptHost.ILBaseMessageAdapter.Adaptor;

namespace Client.ScriptHost;

/// <summary>
/// The delegate shapes script methods may take when handed to the engine, the UI toolkit and the tweens,
/// and the convertors from those shapes to the native delegate types. A script object in a native generic
/// is an <see cref="object"/> to the interpreter, so "script object" shapes are object shapes. The
/// convertors are made once per process and shared by every domain.
/// </summary>
public static class DelegateTables
{
    /// <summary>
    /// Only the method is handed over here, so the table is built on the first read of Convertors.
    /// The default Lazy mode locks, so threads asking at the same moment still get one list.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Convertor>> Cached = new(MakeConvertors);

    /// <summary>One conversion: native code asking for <see cref="Target"/> gets <see cref="Convert"/> of the script delegate made as <see cref="From"/>.</summary>
    public sealed record Convertor(Type Target, Type From, Func<Delegate, Delegate> Convert);

    /// <summary>The convertors, in registration order, made on first use and kept for the process.</summary>
    public static IReadOnlyList<Convertor> Convertors => Cached.Value;

    public static void RegisterShapes(ScriptDomain domain)
    {
        var m = ScriptDelegateManager.Of(domain);
        // Method shapes return nothing; in function shapes the last type argument is the result,
        // so <int, int, int> takes two ints and returns a third.
        m.RegisterMethodDelegate<GameEvent>();
        m.RegisterMethodDelegate<string>();
        m.RegisterMethodDelegate<UITreeNode>();
        m.RegisterFunctionDelegate<UILoader>();
        m.RegisterMethodDelegate<UIEventContext>();
        m.RegisterFunctionDelegate<UIComponent>();
        m.RegisterMethodDelegate<float>();
        m.RegisterFunctionDelegate<float>();
        m.RegisterMethodDelegate<object>();
        m.RegisterFunctionDelegate<object>();
        m.RegisterMethodDelegate<UITextField>();
        m.RegisterFunctionDelegate<Color>();
        m.RegisterMethodDelegate<UIImage>();
        m.RegisterMethodDelegate<UIComponent>();
        m.RegisterMethodDelegate<string, Bundle>();
        m.RegisterFunctionDelegate<int, int, int>();
        m.RegisterMethodDelegate<string, string, Type>();
        m.RegisterMethodDelegate<object>();
        m.RegisterFunctionDelegate<string, string, Type, object>();
        // Script classes derived from BaseMessage appear to native generics as their adaptor type,
        // not as object, so comparing them needs its own shape beside the object one.
        m.RegisterFunctionDelegate<MessageAdaptor, MessageAdaptor, int>();
        m.RegisterMethodDelegate<int, UIElement>();
        m.RegisterMethodDelegate<Color>();
        m.RegisterFunctionDelegate<int, string>();
        m.RegisterFunctionDelegate<object, object, int>();
        m.RegisterFunctionDelegate<long>();
        m.RegisterMethodDelegate<long>();
        m.RegisterFunctionDelegate<long, long, int>();
        m.RegisterFunctionDelegate<string, string, int>();
        // No convertor in the table starts from this shape, so it only serves native code that
        // takes the Action itself.
        m.RegisterMethodDelegate<Transform, int, string>();
        m.RegisterFunctionDelegate<string, UIComponent>();
    }

    /// <summary>
    /// A convertor's From type has to match the delegate the script method is made as, so a new
    /// entry in the table may also need its shape added to RegisterShapes.
    /// </summary>
    public static void RegisterConvertors(ScriptDomain domain)
    {
        var m = ScriptDelegateManager.Of(domain);
        foreach (var c in Convertors)
            m.RegisterDelegateConvertor(c.Target, c.From, c.Convert);
    }

    /// <summary>
    /// Each target type appears once, while one source may serve several: a plain Action becomes a
    /// tween, UI tween, play-complete or simple event callback depending on the target asked for.
    /// Every conversion makes a new closure, so converting the same script delegate twice gives two
    /// delegates that do not compare equal, which matters when a handler is removed later.
    /// </summary>
    private static IReadOnlyList<Convertor> MakeConvertors() =>
    [
        Of<TweenSetter<Color>, Action<Color>>(act => new TweenSetter<Color>(c => act(new Color(c.R, c.G, c.B, c.A)))),
        Of<TweenGetter<Color>, Func<Color>>(act => new TweenGetter<Color>(() => act())),
        Of<UIComponentFactory, Func<string, UIComponent>>(act => new UIComponentFactory(url => act(url))),
        Of<UITweenCallback, Action>(act => new UITweenCallback(() => act())),
        Of<Comparison<MessageAdaptor>, Func<MessageAdaptor, MessageAdaptor, int>>(act => new Comparison<MessageAdaptor>((x, y) => act(x, y))),
        Of<Comparison<string>, Func<string, string, int>>(act => new Comparison<string>((x, y) => act(x, y))),
        Of<TweenGetter<long>, Func<long>>(act => new TweenGetter<long>(() => act())),
        Of<TweenSetter<long>, Action<long>>(act => new TweenSetter<long>(v => act(v))),
        Of<TweenSetter<float>, Action<float>>(act => new TweenSetter<float>(v => act(v))),
        Of<UITimerCallback, Action<object>>(act => new UITimerCallback(p => act(p!))),
        Of<Comparison<object>, Func<object, object, int>>(act => new Comparison<object>((x, y) => act(x, y))),
        Of<ListItemRenderer, Action<int, UIElement>>(act => new ListItemRenderer((i, item) => act(i, item))),
        Of<Comparison<int>, Func<int, int, int>>(act => new Comparison<int>((x, y) => act(x, y))),
        Of<Comparison<long>, Func<long, long, int>>(act => new Comparison<long>((x, y) => act(x, y))),
        Of<ListItemProvider, Func<int, string>>(act => new ListItemProvider(i => act(i))),
        Of<UIPlayCompleteCallback, Action>(act => new UIPlayCompleteCallback(() => act())),
        Of<TweenCallback, Action>(act => new TweenCallback(() => act())),
        Of<TweenGetter<float>, Func<float>>(act => new TweenGetter<float>(() => act())),
        Of<UIEventHandler, Action<UIEventContext>>(act => new UIEventHandler(c => act(c))),
        Of<TreeNodeRenderer, Action<UITreeNode>>(act => new TreeNodeRenderer(n => act(n))),
        Of<UIComponentCreator, Func<UIComponent>>(act => new UIComponentCreator(() => act())),
        Of<UISimpleEventHandler, Action>(act => new UISimpleEventHandler(() => act())),
        Of<UILoaderCreator, Func<UILoader>>(act => new UILoaderCreator(() => act())),
    ];

    /// <summary>
    /// Derives both lookup types from the type arguments, so they cannot drift from the lambda:
    /// Of&lt;UITimerCallback, Action&lt;object&gt;&gt; gives Target UITimerCallback and From
    /// Action&lt;object&gt;. The cast checks the real delegate type, so an unrelated type with the
    /// same signature throws InvalidCastException.
    /// </summary>
    private static Convertor Of<TTarget, TFrom>(Func<TFrom, TTarget> convert)
        where TTarget : Delegate
        where TFrom : Delegate =>
        new(typeof(TTarget), typeof(TFrom), d => convert((TFrom)d));
}
