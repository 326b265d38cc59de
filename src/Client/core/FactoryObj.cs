namespace Client.Core;

/// <summary>An object that <see cref="ObjectFactory{T}"/> can hand out and take back.</summary>
public interface FactoryObj
{
    bool IsCached { get; set; }

    void recycle();
}
