namespace Engine.Render;

/// <summary>
/// Implemented by behaviours on a camera's object that adjust it around each draw (mirrors flip the projection
/// before culling and the culling inversion around the draw). The backend calls live listeners in component order.
/// </summary>
public interface ICameraListener
{
    void BeforeCull(Camera camera);
    void BeforeDraw(Camera camera);
    void AfterDraw(Camera camera);
}
