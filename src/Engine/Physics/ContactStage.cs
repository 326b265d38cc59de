namespace Engine.Physics;

/// <summary>Where a contact or trigger overlap is in its life.</summary>
public enum ContactStage
{
    Begin,
    Stay,
    End,
}
