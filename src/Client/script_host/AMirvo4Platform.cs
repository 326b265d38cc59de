/*
 * Sets what a web view must offer: showing with four edge values, loading, closing and calling a
 * named function.
 */
namespace Fenwa.MirvoWY;

/// <summary>A web-view back-end for one platform.</summary>
public abstract class AMirvo4Platform
{
    public abstract void Show(int top, int bottom, int left, int right);

    public abstract void LoadUrl(string url);

    public abstract void Close();

    public abstract void CallJS(string funName, string msg);
}
