namespace Client.Core;

/// <summary>The pool of <see cref="GameEvent"/> records; making one pre-fills the shared pool.</summary>
public class GameEventFactory : ObjectFactory<GameEvent>
{
    public const int InitialSize = 20;

    public GameEventFactory()
    {
        initialize(InitialSize);
    }
}
