namespace Engine.Render;

/// <summary>A behaviour on a camera's object that processes the camera's finished image (screen wipes, filters).</summary>
public interface IImageEffect
{
    /// <summary>Says what to do with the image: <see cref="ImageEffectPass.Copy"/> it or <see cref="ImageEffectPass.Apply"/> a material.</summary>
    void ProcessImage(ImageEffectPass pass);
}
