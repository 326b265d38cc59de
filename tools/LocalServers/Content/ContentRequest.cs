namespace LocalServers.Content;

/// <summary>One request as the server saw it: the decoded path and the raw query without its "?".</summary>
public sealed record ContentRequest(string Method, string Path, string Query);
