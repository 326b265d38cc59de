using Engine.Maths;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The base of every UI element: geometry (position of the top-left corner in the parent, size, pivot, scale,
/// rotation), visibility, alpha, sorting order, name, parent, stage enter and leave events and the hooks
/// subclasses override. Each element mirrors itself on a scene object (<see cref="DisplayObject"/>) under the
/// "Stage" object, so scene-side code sees the UI as a tree of named, active or inactive objects.
/// </summary>
public class UIElement : UIEventDispatcher
{
    private static long nextId;
    private readonly List<UIRelationType> relations = [];
    private string name = "";
    private float x, y, width, height;
    private float scaleX = 1, scaleY = 1, rotation;
    private Vector2 pivot;
    private bool visible = true;
    private float alpha = 1;
    private bool grayed;
    private int sortingOrder;
    private UIBlendMode blendMode;
    private UIFilter? filter;
    private string? text;
    private string? icon;

    /// <summary>The TV layer keeps an element's list parent here.</summary>
#pragma warning disable CA1051, IDE1006
    public UIElement? scrollParent;
#pragma warning restore CA1051, IDE1006

    public UIElement()
    {
        Id = "n" + Interlocked.Increment(ref nextId);
        DisplayObject = UIStage.Instance.MakeDisplayObject(this);
        CreateDisplayObject();
        Created?.Invoke(this);
    }

    /// <summary>Raised at the end of every element's construction; hooks that want every element's events register here.</summary>
    public static event Action<UIElement>? Created;

    public string Id { get; }

    /// <summary>The scene object standing for this element.</summary>
    public SceneObject DisplayObject { get; }

    public string Name
    {
        get => name;
        set
        {
            name = value ?? "";
            if (!DisplayObject.IsDestroyed) DisplayObject.Name = name.Length > 0 ? name : GetType().Name;
        }
    }

    public UIComponent? Parent { get; internal set; }

    /// <summary>Anything a caller wants to keep on the element.</summary>
    public object? Data { get; set; }

    /// <summary>The package item this element was built from, or null when made in code.</summary>
    public UIPackageItem? PackageItem { get; internal set; }

    /// <summary>"ui://package/component" of the package item, or null.</summary>
    public string? ResourceUrl => PackageItem?.Url;

    public bool IsDisposed { get; private set; }

    /// <summary>True while the element is in the stage's tree.</summary>
    public bool OnStage { get; private set; }

    public float X
    {
        get => x;
        set => SetPosition(value, y);
    }

    public float Y
    {
        get => y;
        set => SetPosition(x, value);
    }

    /// <summary>Where the element sits in its parent: its top-left corner, or its pivot when <see cref="PivotAsAnchor"/>.</summary>
    public Vector2 Position
    {
        get => new(x, y);
        set => SetPosition(value.X, value.Y);
    }

    public float Width
    {
        get => width;
        set => SetSize(value, height);
    }

    public float Height
    {
        get => height;
        set => SetSize(width, value);
    }

    public Vector2 Size
    {
        get => new(width, height);
        set => SetSize(value.X, value.Y);
    }

    /// <summary>Scale and rotation centre as a share of the size (0,0 top left; 0.5,0.5 centre).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => SetPivot(value.X, value.Y, PivotAsAnchor);
    }

    /// <summary>When true, <see cref="Position"/> places the pivot rather than the top-left corner.</summary>
    public bool PivotAsAnchor { get; private set; }

    public float ScaleX
    {
        get => scaleX;
        set => SetScale(value, scaleY);
    }

    public float ScaleY
    {
        get => scaleY;
        set => SetScale(scaleX, value);
    }

    public Vector2 Scale
    {
        get => new(scaleX, scaleY);
        set => SetScale(value.X, value.Y);
    }

    /// <summary>Clockwise degrees around the pivot.</summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            rotation = value;
            SyncTransform();
        }
    }

    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            if (!DisplayObject.IsDestroyed) DisplayObject.SetActive(value);
            HandleVisibleChanged();
        }
    }

    public float Alpha
    {
        get => alpha;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (alpha == value) return;
            alpha = value;
            HandleAlphaChanged();
        }
    }

    /// <summary>Drawn in grey and not touchable while set.</summary>
    public bool Grayed
    {
        get => grayed;
        set
        {
            if (grayed == value) return;
            grayed = value;
            HandleGrayedChanged();
        }
    }

    /// <summary>Whether the pointer can hit this element and its children.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Higher orders draw above lower ones among siblings; equal orders keep their adding order.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            Parent?.SortChildren();
        }
    }

    public virtual UIBlendMode BlendMode
    {
        get => blendMode;
        set => blendMode = value;
    }

    public virtual UIFilter? Filter
    {
        get => filter;
        set => filter = value;
    }

    /// <summary>The element's text; labels, buttons and text fields show it.</summary>
    public virtual string? Text
    {
        get => text;
        set => text = value;
    }

    /// <summary>The element's icon URL; labels, buttons and loaders show it.</summary>
    public virtual string? Icon
    {
        get => icon;
        set => icon = value;
    }

    public IReadOnlyList<UIRelationType> Relations => relations;

    public UIEventListener OnClick => GetListener(UIEventTypes.Click);
    public UIEventListener OnRightClick => GetListener(UIEventTypes.RightClick);
    public UIEventListener OnTouchBegin => GetListener(UIEventTypes.TouchBegin);
    public UIEventListener OnTouchMove => GetListener(UIEventTypes.TouchMove);
    public UIEventListener OnTouchEnd => GetListener(UIEventTypes.TouchEnd);
    public UIEventListener OnRollOver => GetListener(UIEventTypes.RollOver);
    public UIEventListener OnRollOut => GetListener(UIEventTypes.RollOut);
    public UIEventListener OnMouseWheel => GetListener(UIEventTypes.MouseWheel);
    public UIEventListener OnKeyDown => GetListener(UIEventTypes.KeyDown);
    public UIEventListener OnAddedToStage => GetListener(UIEventTypes.AddedToStage);
    public UIEventListener OnRemovedFromStage => GetListener(UIEventTypes.RemovedFromStage);
    public UIEventListener OnPositionChanged => GetListener(UIEventTypes.PositionChanged);
    public UIEventListener OnSizeChanged => GetListener(UIEventTypes.SizeChanged);

    protected internal override UIEventDispatcher? BubbleParent => Parent;

    public void SetPosition(float newX, float newY)
    {
        if (x == newX && y == newY) return;
        x = newX;
        y = newY;
        SyncTransform();
        HandlePositionChanged();
        if (HasListeners(UIEventTypes.PositionChanged)) DispatchEvent(UIEventTypes.PositionChanged);
    }

    public void SetSize(float newWidth, float newHeight)
    {
        newWidth = Math.Max(0, newWidth);
        newHeight = Math.Max(0, newHeight);
        if (width == newWidth && height == newHeight) return;
        float dw = newWidth - width, dh = newHeight - height;
        width = newWidth;
        height = newHeight;
        SyncTransform();
        HandleSizeChanged();
        OnResized(dw, dh);
        if (HasListeners(UIEventTypes.SizeChanged)) DispatchEvent(UIEventTypes.SizeChanged);
    }

    public void SetPivot(float px, float py, bool asAnchor = false)
    {
        pivot = new Vector2(px, py);
        PivotAsAnchor = asAnchor;
        SyncTransform();
    }

    public void SetScale(float sx, float sy)
    {
        if (scaleX == sx && scaleY == sy) return;
        scaleX = sx;
        scaleY = sy;
        SyncTransform();
        HandleScaleChanged();
    }

    /// <summary>Makes the element follow its parent's size changes.</summary>
    public void AddRelation(UIRelationType type)
    {
        if (!relations.Contains(type)) relations.Add(type);
    }

    public void RemoveRelation(UIRelationType type) => relations.Remove(type);

    /// <summary>Sets the size to the stage's.</summary>
    public void MakeFullScreen() => SetSize(UIStage.Instance.Width, UIStage.Instance.Height);

    /// <summary>Centres the element in its parent (or the stage).</summary>
    public void Center()
    {
        var (pw, ph) = Parent is null ? (UIStage.Instance.Width, UIStage.Instance.Height) : (Parent.Width, Parent.Height);
        var anchor = PivotAsAnchor ? new Vector2(pivot.X * width, pivot.Y * height) : Vector2.Zero;
        SetPosition(MathF.Round((pw - width) / 2 + anchor.X), MathF.Round((ph - height) / 2 + anchor.Y));
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>A point of this element (0,0 its top left, unscaled) in its parent's space.</summary>
    public Vector2 LocalToParent(Vector2 p)
    {
        var pv = new Vector2(pivot.X * width, pivot.Y * height);
        var d = p - pv;
        d = new Vector2(d.X * scaleX, d.Y * scaleY);
        if (rotation != 0)
        {
            var r = rotation * MathF.PI / 180;
            float c = MathF.Cos(r), s = MathF.Sin(r);
            d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }

        var origin = PivotAsAnchor ? new Vector2(x, y) : new Vector2(x, y) + pv;
        return origin + d;
    }

    public Vector2 ParentToLocal(Vector2 p)
    {
        var pv = new Vector2(pivot.X * width, pivot.Y * height);
        var origin = PivotAsAnchor ? new Vector2(x, y) : new Vector2(x, y) + pv;
        var d = p - origin;
        if (rotation != 0)
        {
            var r = -rotation * MathF.PI / 180;
            float c = MathF.Cos(r), s = MathF.Sin(r);
            d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }

        d = new Vector2(scaleX == 0 ? 0 : d.X / scaleX, scaleY == 0 ? 0 : d.Y / scaleY);
        return d + pv;
    }

    /// <summary>A local point in stage pixels.</summary>
    public Vector2 LocalToGlobal(Vector2 p)
    {
        for (UIElement? e = this; e is not null && e is not UIRoot; e = e.Parent)
        {
            p = e.LocalToParent(p);
            if (e.Parent is not null) p -= e.Parent.ChildOffset;
        }

        return p;
    }

    /// <summary>A stage point in this element's local space.</summary>
    public Vector2 GlobalToLocal(Vector2 p)
    {
        var chain = new List<UIElement>();
        for (UIElement? e = this; e is not null && e is not UIRoot; e = e.Parent) chain.Add(e);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var e = chain[i];
            if (e.Parent is not null) p += e.Parent.ChildOffset;
            p = e.ParentToLocal(p);
        }

        return p;
    }

    /// <summary>The element's box on the stage (the bounds of its corners when rotated).</summary>
    public Rect GlobalBounds
    {
        get
        {
            Vector2[] corners = [LocalToGlobal(Vector2.Zero), LocalToGlobal(new Vector2(width, 0)), LocalToGlobal(new Vector2(0, height)), LocalToGlobal(new Vector2(width, height))];
            return Rect.FromMinMax(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
        }
    }

    /// <summary>Whether a local point lies on the element.</summary>
    public virtual bool ContainsLocal(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height;

    /// <summary>The topmost touchable element at a point of the parent's space, or null.</summary>
    public virtual UIElement? HitTest(Vector2 parentPoint)
    {
        if (!visible || !Touchable || grayed || IsDisposed) return null;
        return ContainsLocal(ParentToLocal(parentPoint)) ? this : null;
    }

    /// <summary>Releases the element: it leaves its parent, its listeners go and its scene object is destroyed.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        RemoveFromParent();
        RemoveEventListeners();
        UIStage.Instance.ForgetDisplayObject(this);
    }

    public override string ToString() => $"{GetType().Name} '{name}'";

    /// <summary>Called once from the constructor, after the scene object exists; subclasses add their own display parts.</summary>
    protected virtual void CreateDisplayObject()
    {
    }

    /// <summary>Builds the element from its package item (a component builds its children here).</summary>
    protected internal virtual void ConstructFromResource()
    {
    }

    /// <summary>Geometry and common properties of a package child, set before it joins its parent.</summary>
    protected internal virtual void SetupBeforeAdd(UIDescription d)
    {
        if (d.Has("name")) Name = d.GetString("name");
        SetPosition(d.GetFloat("x", x), d.GetFloat("y", y));
        if (d.Has("width") || d.Has("height")) SetSize(d.GetFloat("width", width), d.GetFloat("height", height));
        if (d.Has("pivotX") || d.Has("pivotY")) SetPivot(d.GetFloat("pivotX"), d.GetFloat("pivotY"), d.GetBool("pivotAsAnchor"));
        if (d.Has("scaleX") || d.Has("scaleY")) SetScale(d.GetFloat("scaleX", 1), d.GetFloat("scaleY", 1));
        if (d.Has("rotation")) Rotation = d.GetFloat("rotation");
        if (d.Has("alpha")) Alpha = d.GetFloat("alpha", 1);
        if (d.Has("visible")) Visible = d.GetBool("visible", true);
        if (d.Has("touchable")) Touchable = d.GetBool("touchable", true);
        if (d.Has("grayed")) Grayed = d.GetBool("grayed");
        if (d.Has("sortingOrder")) SortingOrder = d.GetInt("sortingOrder");
        foreach (var r in d.GetStrings("relations"))
        {
            if (Enum.TryParse<UIRelationType>(r, ignoreCase: true, out var type)) AddRelation(type);
        }
    }

    /// <summary>Properties of a package child that need the element built and in its parent (titles, values, items).</summary>
    protected internal virtual void SetupAfterAdd(UIDescription d)
    {
    }

    protected internal virtual void HandleControllerChanged(UIController controller)
    {
    }

    protected virtual void HandleAlphaChanged()
    {
    }

    protected virtual void HandleGrayedChanged()
    {
    }

    protected virtual void HandlePositionChanged()
    {
    }

    protected virtual void HandleScaleChanged()
    {
    }

    protected virtual void HandleSizeChanged()
    {
    }

    protected virtual void HandleVisibleChanged()
    {
    }

    /// <summary>Draws this element (not its children) in local space.</summary>
    protected internal virtual void Paint(UIPainter painter)
    {
    }

    /// <summary>After a resize by (dw, dh); components move their related children here.</summary>
    protected virtual void OnResized(float dw, float dh)
    {
    }

    /// <summary>Follows the parent's resize by (dw, dh) as the relations say.</summary>
    internal void ApplyRelations(float dw, float dh)
    {
        if (relations.Count == 0) return;
        float nx = x, ny = y, nw = width, nh = height;
        foreach (var r in relations)
        {
            switch (r)
            {
                case UIRelationType.Width: nw += dw; break;
                case UIRelationType.Height: nh += dh; break;
                case UIRelationType.Size: nw += dw; nh += dh; break;
                case UIRelationType.Right: nx += dw; break;
                case UIRelationType.Bottom: ny += dh; break;
                case UIRelationType.CenterX: nx += dw / 2; break;
                case UIRelationType.CenterY: ny += dh / 2; break;
                case UIRelationType.Center: nx += dw / 2; ny += dh / 2; break;
            }
        }

        SetPosition(nx, ny);
        SetSize(nw, nh);
    }

    internal void SetStage(bool onStage)
    {
        if (OnStage == onStage) return;
        OnStage = onStage;
        DispatchEvent(onStage ? UIEventTypes.AddedToStage : UIEventTypes.RemovedFromStage);
        if (this is UIComponent c)
        {
            foreach (var child in c.Children.ToArray()) child.SetStage(onStage);
        }
    }

    internal void SyncTransform()
    {
        if (DisplayObject.IsDestroyed) return;
        var t = DisplayObject.Transform;
        var topLeft = LocalToParent(Vector2.Zero);
        t.LocalPosition = new Vector3(topLeft.X, topLeft.Y, 0);
        t.LocalScale = new Vector3(scaleX, scaleY, 1);
        t.LocalEulerAngles = new Vector3(0, 0, rotation);
    }
}
