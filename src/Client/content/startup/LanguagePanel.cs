using System.Collections;
using Client.Content.Json;
using Client.Content.Resources;
using Engine.Scene;
using Engine.UI;

namespace Client.Content.Startup;

/// <summary>
/// The language window: a list of the offered languages, a title and a button that follow the selected
/// entry, and a choice that hides the window and hands the entry's language on a frame later.
/// </summary>
public sealed class LanguagePanel : SingleStartupScreen<LanguagePanel>
{
    public const string TemplateName = "UpdateUI/LanguagePanel";
    public const string PackageName = "UI_Common";
    public const string ComponentName = "SelectLanguageWindow";
    public const int SortingOrder = 10;

    private JsonNode? entries;
    private Action<string>? choice;
    private readonly List<string> items = new();
    private UIList? list;
    private UITextField? txtTitle;
    private UIButton? selectBtn;

    public static LanguagePanel? Singleton => GetOrCreate(TemplateName);

    /// <summary>The screen exists and is shown; asking does not make it.</summary>
    internal static bool IsShown => Current is { Visible: true };

    protected override string UIPackageName => PackageName;

    protected override string UIComponentName => ComponentName;

    protected override int UISortingOrder => SortingOrder;

    public bool Visible { get; private set; }

    /// <summary>The list items' texts ("desc" of each entry).</summary>
    public IReadOnlyList<string> Items => items;

    public int SelectedIndex { get; private set; }

    public string Title { get; private set; } = string.Empty;

    public string ButtonTitle { get; private set; } = string.Empty;

    public void Show(JsonNode? array, Action<string>? callback, string? defaultLanguage)
    {
        entries = array;
        choice = callback;
        items.Clear();
        list?.RemoveChildrenToPool();
        SelectedIndex = 0;
        if (array != null)
        {
            int index = 0;
            foreach (var entry in array.Children)
            {
                items.Add(entry["desc"].Value);
                if (list?.AddItemFromPool() is { } item)
                    item.Text = entry["desc"].Value;
                if (entry["lan"].Value == defaultLanguage)
                    SelectedIndex = index;
                index++;
            }
        }
        updateView();
    }

    /// <summary>A click on a list item.</summary>
    public void ClickItem(int index)
    {
        SelectedIndex = index;
        updateView();
    }

    /// <summary>The select button: starts the choice.</summary>
    public void PressSelect() => StartTask(chooseTask());

    protected override void OnCreate()
    {
        Claim();
        CreateView();
        list = Child<UIList>("list");
        txtTitle = Child<UITextField>("txtTitle");
        selectBtn = Child<UIButton>("selectBtn");
        list?.OnClickItem.Add(context =>
        {
            if (context.Data is UIElement item && list.GetChildIndex(item) is >= 0 and var index)
                ClickItem(list.ChildIndexToItemIndex(index));
        });
        selectBtn?.OnClick.Add(PressSelect);
        Visible = true;
    }

    protected override void OnDestroyed()
    {
        Release();
        ReturnLoaded();
    }

    private int count => entries?.Count ?? 0;

    private void updateView()
    {
        if (entries == null || SelectedIndex < 0 || SelectedIndex >= count)
            return;
        Title = entries[SelectedIndex]["title"].Value;
        ButtonTitle = entries[SelectedIndex]["select"].Value;
        // Always: items made afresh by Show carry no mark yet, whatever index the list kept.
        if (list != null)
            list.SelectedIndex = SelectedIndex;
        if (txtTitle != null)
            txtTitle.Text = Title;
        if (selectBtn != null)
            selectBtn.Text = ButtonTitle;
    }

    private IEnumerator chooseTask()
    {
        int index = SelectedIndex;
        if (entries == null || index < 0 || index >= count)
            yield break;
        string language = entries[index]["lan"].Value;
        var callback = choice;
        Visible = false;
        if (UI != null)
            UI.Visible = false;
        yield return null;
        StartupTip.Run(callback == null ? null : () => callback(language));
    }
}
