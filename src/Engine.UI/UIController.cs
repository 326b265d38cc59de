namespace Engine.UI;

/// <summary>
/// A named switch of a component between pages (a button's up/down/selected looks, a tab's pages).
/// Changing the page tells every child of the owner through its controller-changed hook.
/// </summary>
public sealed class UIController : UIEventDispatcher
{
    private readonly List<string> pages;
    private int selectedIndex;

    public UIController(string name, IEnumerable<string> pages)
    {
        Name = name;
        this.pages = [.. pages];
    }

    public string Name { get; }

    public UIComponent? Owner { get; internal set; }

    public IReadOnlyList<string> Pages => pages;

    public int PreviousIndex { get; private set; } = -1;

    public UIEventListener OnChanged => GetListener(UIEventTypes.Changed);

    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            if (value < 0 || value >= pages.Count || value == selectedIndex) return;
            PreviousIndex = selectedIndex;
            selectedIndex = value;
            if (Owner is not null)
            {
                foreach (var child in Owner.Children.ToArray()) child.HandleControllerChanged(this);
            }

            DispatchEvent(UIEventTypes.Changed);
        }
    }

    /// <summary>The selected page's name; setting an unknown name does nothing.</summary>
    public string SelectedPage
    {
        get => pages.Count == 0 ? "" : pages[selectedIndex];
        set
        {
            var i = pages.IndexOf(value);
            if (i >= 0) SelectedIndex = i;
        }
    }

    public bool HasPage(string page) => pages.Contains(page);
}
