namespace Client.Core;

/// <summary>
/// A pooled object whose pool is not its runtime type: the adaptor objects of script classes all share
/// one runtime type, so they name their script type, and <see cref="ClassCacheManager"/> keeps one pool
/// per script type.
/// </summary>
internal interface IPoolKeyed
{
    /// <summary>The pool key; null falls back to the runtime type.</summary>
    object? PoolKey { get; }
}
