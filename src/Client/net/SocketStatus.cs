/*
 * Three connection states; a field left at its default reads as Unconnect.
 */
namespace Client.Net;

public enum SocketStatus
{
    Unconnect = 0,
    Connecting = 1,
    Connected = 2,
}
