namespace Client.Net;

/// <summary>Makes the message object of one message id so it can be parsed on the network thread.</summary>
public class IBackAna
{
    public virtual BaseMessage? New() => null;
}
