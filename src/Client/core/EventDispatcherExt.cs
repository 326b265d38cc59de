namespace Client.Core;

/// <summary>The type of the application-wide dispatchers in <see cref="GED"/>.</summary>
public class EventDispatcherExt : GameEventDispatcher
{
}
