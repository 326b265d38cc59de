using Engine.Maths;

namespace Engine.UI;

/// <summary>An element drawing a tinted image that can be filled only in part (images and loaders).</summary>
internal interface IUIFilledImage
{
    Color Color { get; set; }

    UIFillMethod FillMethod { get; set; }

    int FillOrigin { get; set; }

    float FillAmount { get; set; }
}
