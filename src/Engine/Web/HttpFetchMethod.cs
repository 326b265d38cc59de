namespace Engine.Web;

public enum HttpFetchMethod
{
    /// <summary>Fetch the body.</summary>
    Get,

    /// <summary>Ask only for the headers, to learn the length.</summary>
    Head,
}
