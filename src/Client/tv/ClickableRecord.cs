using System.Globalization;

namespace Client.Tv;

/// <summary>Something the focus can land on: a button or a list item on a layer.</summary>
public sealed class ClickableRecord
{
    public string layerName = "";
    public int clickableType;
    public ClickableTypeButton? ClickableTypeButton;
    public ClickableTypeList? ClickableTypeList;

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "[ClickableRecord: layerName={0}, clickableType={1}, ClickableTypeList={2}, ClickableTypeButton={3}]",
        layerName,
        clickableType,
        ClickableTypeList,
        ClickableTypeButton);
}
