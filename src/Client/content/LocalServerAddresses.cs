namespace Client.Content;

/// <summary>Where the publisher's servers played on loopback listen, for the start-up code to point the profile at.</summary>
public sealed record LocalServerAddresses(string ContentBaseUrl, string GameServerHost, int GameServerPort);
