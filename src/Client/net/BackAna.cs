/*
 * Takes pooled or new T messages from ClassCacheManager for background parsing.
 */
using Client.Core;

namespace Client.Net;

public sealed class BackAna<T> : IBackAna where T : BaseMessage, new()
{
    public override BaseMessage? New() => ClassCacheManager.New<T>(null);
}
