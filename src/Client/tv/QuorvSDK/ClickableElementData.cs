using Engine.Maths;
using Engine.Render;
using Engine.UI;

namespace QuorvSDK;

/// <summary>
/// The live clickable UI elements the remote handler scans, kept by the element hooks from entering the stage to
/// leaving it, and the stage size the handler measures positions against. Main thread only.
/// </summary>
public static class ClickableElementData
{
    public static List<UIElement> AllGObjectsData = [];
    public static List<UIList> GListData = [];
    public static Vector3 ScreenlocalScale;
    public static Camera? MianCamera;

    /// <summary>Registers buttons, combo boxes, text inputs and rich text fields; other elements are ignored.</summary>
    public static void AddElement(UIElement element)
    {
        if (IsClickable(element)) AllGObjectsData.Add(element);
    }

    /// <summary>Forgets the first registration of a button, combo box or text input.</summary>
    public static void RemoveElement(UIElement element)
    {
        if (element is UIButton or UIComboBox or UITextInput) AllGObjectsData.Remove(element);
    }

    public static UIElement? GetClickable(UIElement element) => IsClickable(element) ? element : null;

    internal static void Reset()
    {
        AllGObjectsData = [];
        GListData = [];
        ScreenlocalScale = default;
        MianCamera = null;
    }

    private static bool IsClickable(UIElement element) => element is UIButton or UIComboBox or UITextInput or UIRichTextField;
}
