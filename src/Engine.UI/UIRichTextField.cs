namespace Engine.UI;

/// <summary>A text field whose text carries markup for colour, size and bold (see <see cref="UIRichText"/>).</summary>
public class UIRichTextField : UITextField
{
    protected override List<UITextRun> Runs() => UIRichText.Parse(Text ?? "", Color, FontSize, Bold);
}
