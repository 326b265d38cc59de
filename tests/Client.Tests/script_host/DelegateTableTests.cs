using Client.ScriptHost;
using Client.Tests.Core;
using Engine.Maths;
using Engine.Tween;
using Engine.UI;
using ScriptVM;
using MessageAdaptor = Client.ScriptHost.ILBaseMessageAdapter.Adaptor;

namespace Client.Tests.ScriptHost;

[Collection(ProcessWideState.Name)]
public sealed class DelegateTableTests : IDisposable
{
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using Client.Net;
        using Client.ScriptHost;
        using Client.Tests.ScriptHost;
        using Engine.Maths;
        using Engine.Tween;
        using Engine.UI;

        public class Panel : UIComponent { }
        public class Picture : UILoader { }
        public class Msg : BaseMessage { public int Id; public override int GetMsgId() => Id; }
        public class Item { public int N; }
        public class Tapper { public void OnTap() { } }

        public static class Conv
        {
            public static string Log = "";

            public static void HandAll()
            {
                DelegateSink.Take<TweenSetter<Color>>(c => Log = "color " + c.R + " " + c.G + " " + c.B + " " + c.A);
                DelegateSink.Take<TweenGetter<Color>>(() => new Color(1, 2, 3, 4));
                DelegateSink.Take<UIComponentFactory>(url => { Log = "factory " + url; return new Panel(); });
                DelegateSink.Take<UITweenCallback>(() => Log = "tween done");
                DelegateSink.Take<Comparison<ILBaseMessageAdapter.Adaptor>>((x, y) => { Log += "msg " + x.GetMsgId() + " " + y.GetMsgId() + ";"; return x.GetMsgId() - y.GetMsgId(); });
                DelegateSink.Take<Comparison<string>>((x, y) => { Log = "str " + x + " " + y; return string.CompareOrdinal(x, y); });
                DelegateSink.Take<TweenGetter<long>>(() => 1L << 40);
                DelegateSink.Take<TweenSetter<long>>(v => Log = "long " + v);
                DelegateSink.Take<TweenSetter<float>>(v => Log = "float " + v);
                DelegateSink.Take<UITimerCallback>(p => Log = "timer " + p);
                DelegateSink.Take<Comparison<object>>((x, y) => { Log = "obj " + ((Item)x).N + " " + ((Item)y).N; return ((Item)x).N - ((Item)y).N; });
                DelegateSink.Take<ListItemRenderer>((i, item) => Log = "render " + i + " " + item.Name);
                DelegateSink.Take<Comparison<int>>((x, y) => { Log = "int " + x + " " + y; return x - y; });
                DelegateSink.Take<Comparison<long>>((x, y) => { Log = "long " + x + " " + y; return x < y ? -1 : x > y ? 1 : 0; });
                DelegateSink.Take<ListItemProvider>(i => "ui://Pkg/item" + i);
                DelegateSink.Take<UIPlayCompleteCallback>(() => Log = "play complete");
                DelegateSink.Take<TweenCallback>(() => Log = "tween callback");
                DelegateSink.Take<TweenGetter<float>>(() => 1.5f);
                DelegateSink.Take<UIEventHandler>(c => Log = "event " + c.Type + " " + c.Data);
                DelegateSink.Take<TreeNodeRenderer>(n => Log = "node " + n.Text);
                DelegateSink.Take<UIComponentCreator>(() => new Panel());
                DelegateSink.Take<UISimpleEventHandler>(() => Log = "simple");
                DelegateSink.Take<UILoaderCreator>(() => new Picture());
            }

            public static string Read() { var l = Log; Log = ""; return l; }
            public static object NewMsg(int id) => new Msg { Id = id };
            public static object NewItem(int n) => new Item { N = n };

            public static string SortItems()
            {
                var items = new List<Item> { new Item { N = 3 }, new Item { N = 1 }, new Item { N = 2 } };
                items.Sort((a, b) => a.N - b.N);
                var text = "";
                foreach (var i in items) text += i.N;
                return text;
            }

            public static void Unregistered() => DelegateSink.Take<Func<int, bool>>(i => i > 0);

            public static bool AddAndRemove(UIEventDispatcher d)
            {
                var tapper = new Tapper();
                d.AddEventListener("tap", tapper.OnTap);
                d.RemoveEventListener("tap", tapper.OnTap);
                return d.HasListeners("tap");
            }
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source, "DelegateFixture"));

    private readonly EngineRig rig = new();

    public DelegateTableTests() => DelegateSink.Clear();

    public void Dispose()
    {
        DelegateSink.Clear();
        rig.Dispose();
    }

    public static TheoryData<Type, Func<Delegate, ScriptDomain, object?>, object?, string> Conversions => new()
    {
        { typeof(TweenSetter<Color>), (d, _) => { ((TweenSetter<Color>)d)(new Color(1, 2, 3, 4)); return null; }, null, "color 1 2 3 4" },
        { typeof(TweenGetter<Color>), (d, _) => ((TweenGetter<Color>)d)(), new Color(1, 2, 3, 4), "" },
        { typeof(UIComponentFactory), (d, _) => ((UIComponentFactory)d)("ui://Pkg/Main"), typeof(ILUIComponentAdapter.Adaptor), "factory ui://Pkg/Main" },
        { typeof(UITweenCallback), (d, _) => { ((UITweenCallback)d)(); return null; }, null, "tween done" },
        { typeof(Comparison<MessageAdaptor>), (d, s) => ((Comparison<MessageAdaptor>)d)(Msg(s, 5), Msg(s, 2)), 3, "msg 5 2;" },
        { typeof(Comparison<string>), (d, _) => ((Comparison<string>)d)("b", "a"), 1, "str b a" },
        { typeof(TweenGetter<long>), (d, _) => ((TweenGetter<long>)d)(), 1L << 40, "" },
        { typeof(TweenSetter<long>), (d, _) => { ((TweenSetter<long>)d)(1L << 33); return null; }, null, "long 8589934592" },
        { typeof(TweenSetter<float>), (d, _) => { ((TweenSetter<float>)d)(2.5f); return null; }, null, "float 2.5" },
        { typeof(UITimerCallback), (d, _) => { ((UITimerCallback)d)("tick"); return null; }, null, "timer tick" },
        { typeof(Comparison<object>), (d, s) => ((Comparison<object>)d)(s.Invoke("Conv", "NewItem", null, 1)!, s.Invoke("Conv", "NewItem", null, 4)!), -3, "obj 1 4" },
        { typeof(ListItemRenderer), (d, _) => { ((ListItemRenderer)d)(7, new UIComponent { Name = "row" }); return null; }, null, "render 7 row" },
        { typeof(Comparison<int>), (d, _) => ((Comparison<int>)d)(2, 9), -7, "int 2 9" },
        { typeof(Comparison<long>), (d, _) => ((Comparison<long>)d)(9, 2), 1, "long 9 2" },
        { typeof(ListItemProvider), (d, _) => ((ListItemProvider)d)(3), "ui://Pkg/item3", "" },
        { typeof(UIPlayCompleteCallback), (d, _) => { ((UIPlayCompleteCallback)d)(); return null; }, null, "play complete" },
        { typeof(TweenCallback), (d, _) => { ((TweenCallback)d)(); return null; }, null, "tween callback" },
        { typeof(TweenGetter<float>), (d, _) => ((TweenGetter<float>)d)(), 1.5f, "" },
        { typeof(UIEventHandler), (d, _) => Dispatch((UIEventHandler)d), null, "event tap 5" },
        { typeof(TreeNodeRenderer), (d, _) => { ((TreeNodeRenderer)d)(new UITreeNode { Text = "leaf" }); return null; }, null, "node leaf" },
        { typeof(UIComponentCreator), (d, _) => ((UIComponentCreator)d)(), typeof(ILUIComponentAdapter.Adaptor), "" },
        { typeof(UISimpleEventHandler), (d, _) => { ((UISimpleEventHandler)d)(); return null; }, null, "simple" },
        { typeof(UILoaderCreator), (d, _) => ((UILoaderCreator)d)(), typeof(ILUILoaderAdapter.Adaptor), "" },
    };

    [Theory]
    [MemberData(nameof(Conversions), DisableDiscoveryEnumeration = true)]
    public void Each_convertor_calls_the_script_with_the_native_arguments_and_returns_its_result(
        Type target, Func<Delegate, ScriptDomain, object?> call, object? expected, string log)
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        domain.Invoke("Conv", "HandAll", null);
        var converted = DelegateSink.Taken[target];
        Assert.IsType(target, converted);

        var result = call(converted, domain);

        if (expected is Type type) Assert.IsType(type, result);
        else Assert.Equal(expected, result);
        Assert.Equal(log, domain.Invoke("Conv", "Read", null));
    }

    [Fact]
    public void Every_convertor_is_registered_once_and_shared_by_a_second_domain()
    {
        Assert.Equal(Conversions.Count(), DelegateTables.Convertors.Count);
        Assert.Equal(DelegateTables.Convertors.Count, DelegateTables.Convertors.Select(c => c.Target).Distinct().Count());
        var before = DelegateTables.Convertors.Select(c => c.Convert).ToArray();

        var first = ScriptHostSetup.Domain(Assembly.Value);
        var second = ScriptHostSetup.Domain(Assembly.Value);

        Assert.Equal(before, DelegateTables.Convertors.Select(c => c.Convert));
        first.Invoke("Conv", "HandAll", null);
        second.Invoke("Conv", "HandAll", null);
        Assert.Equal(-7, DelegateSink.Get<Comparison<int>>()(2, 9));
        Assert.Equal("int 2 9", second.Invoke("Conv", "Read", null));
        Assert.Equal("", first.Invoke("Conv", "Read", null));
    }

    [Fact]
    public void A_sort_passes_the_message_adaptors_to_the_script_in_its_own_order()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        domain.Invoke("Conv", "HandAll", null);
        var list = new List<MessageAdaptor> { Msg(domain, 3), Msg(domain, 1), Msg(domain, 2) };
        var seen = new List<(int, int)>();
        var compare = DelegateSink.Get<Comparison<MessageAdaptor>>();

        list.Sort((x, y) =>
        {
            seen.Add((x.GetMsgId(), y.GetMsgId()));
            return compare(x, y);
        });

        Assert.Equal([1, 2, 3], list.Select(m => m.GetMsgId()));
        Assert.Equal(string.Concat(seen.Select(p => $"msg {p.Item1} {p.Item2};")), domain.Invoke("Conv", "Read", null));
        Assert.Equal("123", domain.Invoke("Conv", "SortItems", null));
    }

    [Fact]
    public void An_unregistered_shape_fails_naming_the_shape_to_register()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        var e = Assert.ThrowsAny<Exception>(() => domain.Invoke("Conv", "Unregistered", null));
        Assert.Contains("RegisterFunctionDelegate<System.Int32, System.Boolean>", e.ToString());
    }

    [Fact]
    public void A_listener_added_and_removed_with_the_same_method_is_gone()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        Assert.Equal(false, domain.Invoke("Conv", "AddAndRemove", null, new UIEventDispatcher()));
    }

    private static MessageAdaptor Msg(ScriptDomain domain, int id) =>
        (MessageAdaptor)((ScriptObject)domain.Invoke("Conv", "NewMsg", null, id)!).NativeBase!;

    private static object? Dispatch(UIEventHandler handler)
    {
        var dispatcher = new UIEventDispatcher();
        dispatcher.AddEventListener("tap", handler);
        dispatcher.DispatchEvent("tap", 5);
        return null;
    }
}
