using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// An element with children: the building block of every composite element (buttons, lists, windows ...).
/// Children draw in order, later on top; sorting order lifts a child above its siblings. Children are found
/// by name or by a dotted path ("panel.list.btn"). With overflow hidden or scroll the children are clipped.
/// </summary>
public class UIComponent : UIElement
{
    private readonly List<UIElement> children = [];
    private readonly List<UIController> controllers = [];
    private UIOverflow overflow;

    public IReadOnlyList<UIElement> Children => children;

    public int NumChildren => children.Count;

    public IReadOnlyList<UIController> Controllers => controllers;

    /// <summary>When true the component's own box catches the pointer even where no child is.</summary>
    public bool Opaque { get; set; } = true;

    public UIOverflow Overflow
    {
        get => overflow;
        set
        {
            overflow = value;
            if (value == UIOverflow.Scroll) ScrollPane ??= new UIScrollPane(this);
        }
    }

    /// <summary>The scrolling of an overflow-scroll component, else null.</summary>
    public UIScrollPane? ScrollPane { get; private set; }

    /// <summary>How far the children are shifted up and left by scrolling.</summary>
    public Vector2 ChildOffset => ScrollPane is null ? Vector2.Zero : new Vector2(ScrollPane.PosX, ScrollPane.PosY);

    /// <summary>A background colour drawn under the children; clear draws nothing.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    public T AddChild<T>(T child)
        where T : UIElement => AddChildAt(child, children.Count);

    public T AddChildAt<T>(T child, int index)
        where T : UIElement
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this) throw new ArgumentException("an element cannot be its own child", nameof(child));
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == child) throw new ArgumentException("an element cannot be added under its own child", nameof(child));
        }

        index = Math.Clamp(index, 0, children.Count);
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }

        child.Parent?.RemoveChild(child);
        children.Insert(index, child);
        child.Parent = this;
        if (!child.DisplayObject.IsDestroyed) child.DisplayObject.Transform.SetParent(DisplayObject.Transform, keepWorld: false);
        child.SyncTransform();
        SortChildren();
        OnChildrenChanged();
        ScrollPane?.Refresh();
        if (OnStage) child.SetStage(true);
        return child;
    }

    public UIElement? RemoveChild(UIElement child, bool dispose = false)
    {
        var index = children.IndexOf(child);
        return index < 0 ? null : RemoveChildAt(index, dispose);
    }

    public UIElement RemoveChildAt(int index, bool dispose = false)
    {
        var child = children[index];
        children.RemoveAt(index);
        child.Parent = null;
        if (!child.DisplayObject.IsDestroyed) UIStage.Instance.Detach(child);
        if (child.scrollParent == this) child.scrollParent = null;
        child.SetStage(false);
        OnChildrenChanged();
        ScrollPane?.Refresh();
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        while (children.Count > 0) RemoveChildAt(children.Count - 1, dispose);
    }

    public UIElement GetChildAt(int index) => children[index];

    public int GetChildIndex(UIElement child) => children.IndexOf(child);

    public void SetChildIndex(UIElement child, int index)
    {
        var old = children.IndexOf(child);
        if (old < 0) throw new ArgumentException("not a child of this component", nameof(child));
        children.RemoveAt(old);
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        SortChildren();
    }

    /// <summary>The first child with that name, or null.</summary>
    public UIElement? GetChild(string name) => children.FirstOrDefault(c => c.Name == name);

    public T? GetChild<T>(string name)
        where T : UIElement => GetChild(name) as T;

    /// <summary>A descendant by dotted path of names ("content.list"), or null.</summary>
    public UIElement? GetChildByPath(string path)
    {
        UIElement? at = this;
        foreach (var part in path.Split('.'))
        {
            if (at is not UIComponent c) return null;
            at = c.GetChild(part);
            if (at is null) return null;
        }

        return at;
    }

    public UIController? GetController(string name) => controllers.FirstOrDefault(c => c.Name == name);

    public UIController AddController(UIController controller)
    {
        controller.Owner = this;
        controllers.Add(controller);
        return controller;
    }

    /// <summary>The hook after a component is built from its package item, with the item's description; the base does nothing.</summary>
    public virtual void ConstructFromXML(UIDescription xml)
    {
    }

    /// <summary>The bounds of the children in this component's space (before scrolling).</summary>
    public Rect ContentBounds()
    {
        if (children.Count == 0) return Rect.Zero;
        float maxX = 0, maxY = 0;
        foreach (var c in children)
        {
            if (!c.Visible) continue;
            var far = c.LocalToParent(c.Size);
            maxX = MathF.Max(maxX, far.X);
            maxY = MathF.Max(maxY, far.Y);
        }

        return new Rect(0, 0, maxX, maxY);
    }

    public override UIElement? HitTest(Vector2 parentPoint)
    {
        if (!Visible || !Touchable || Grayed || IsDisposed) return null;
        var local = ParentToLocal(parentPoint);
        var inside = ContainsLocal(local);
        if (!inside && Overflow != UIOverflow.Visible) return null;
        var childPoint = local + ChildOffset;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = children[i].HitTest(childPoint);
            if (hit is not null) return hit;
        }

        return inside && Opaque ? this : null;
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        foreach (var c in children.ToArray()) c.Dispose();
        base.Dispose();
    }

    /// <summary>Keeps children ordered by sorting order (stable), mirrored on the scene objects.</summary>
    internal void SortChildren()
    {
        // A stable insertion sort: lists of children are short, and LINQ's sort over tuples costs the first
        // screen several milliseconds of compiling.
        for (int i = 1; i < children.Count; i++)
        {
            var child = children[i];
            int j = i - 1;
            while (j >= 0 && children[j].SortingOrder > child.SortingOrder)
            {
                children[j + 1] = children[j];
                j--;
            }
            children[j + 1] = child;
        }

        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].DisplayObject.IsDestroyed) children[i].DisplayObject.Transform.SiblingIndex = i;
        }
    }

    /// <summary>After a child was added or removed; lists lay their items out again here.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    protected internal override void ConstructFromResource()
    {
        if (PackageItem is null) return;
        PackageItem.Package.BuildChildren(this, PackageItem);
    }

    protected internal override void SetupBeforeAdd(UIDescription d)
    {
        base.SetupBeforeAdd(d);
        if (d.Has("overflow") && Enum.TryParse<UIOverflow>(d.GetString("overflow"), true, out var o)) Overflow = o;
        if (d.Has("opaque")) Opaque = d.GetBool("opaque", true);
        if (d.Has("background")) BackgroundColor = d.GetColor("background", Color.Clear);
    }

    protected internal override void Paint(UIPainter painter)
    {
        if (BackgroundColor.A > 0) painter.Fill(new Rect(0, 0, Width, Height), BackgroundColor);
    }

    protected override void OnResized(float dw, float dh)
    {
        foreach (var c in children.ToArray()) c.ApplyRelations(dw, dh);
        ScrollPane?.Refresh();
    }
}
