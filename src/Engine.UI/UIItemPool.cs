namespace Engine.UI;

/// <summary>Elements made from package URLs, kept for reuse instead of being disposed.</summary>
public sealed class UIItemPool
{
    private readonly Dictionary<string, Stack<UIElement>> free = [];

    /// <summary>Elements waiting for reuse.</summary>
    public int Count => free.Values.Sum(s => s.Count);

    /// <summary>A pooled element of that URL, or a new one (null when the URL names nothing).</summary>
    public UIElement? GetObject(string url)
    {
        if (free.TryGetValue(url, out var stack))
        {
            while (stack.Count > 0)
            {
                var e = stack.Pop();
                if (!e.IsDisposed) return e;
            }
        }

        return UIPackage.CreateObjectFromUrl(url);
    }

    public void ReturnObject(UIElement element)
    {
        var url = element.ResourceUrl;
        if (url is null || element.IsDisposed)
        {
            element.Dispose();
            return;
        }

        element.RemoveFromParent();
        if (!free.TryGetValue(url, out var stack)) free[url] = stack = new Stack<UIElement>();
        if (!stack.Contains(element)) stack.Push(element);
    }

    public void Clear()
    {
        foreach (var e in free.Values.SelectMany(s => s)) e.Dispose();
        free.Clear();
    }
}
