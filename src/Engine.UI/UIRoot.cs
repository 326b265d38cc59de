namespace Engine.UI;

/// <summary>The top of the stage's tree; its scene object is "Stage". It is always on the stage.</summary>
public sealed class UIRoot : UIComponent
{
    internal UIRoot()
    {
        Name = "Stage";
        Opaque = false;
        SetStage(true);
    }
}
