namespace LocalServers.Game;

/// <summary>One packet as the game server received it from a client, with its head fields decoded.</summary>
public sealed record ClientPacket(int ConnectionId, int MsgId, int Counter, long Times, byte[] Body);
