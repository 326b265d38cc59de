namespace Client.Core;

/// <summary>
/// Thrown by the <see cref="XBuffer"/> writers when the array is too small. Carries no message of its
/// own on purpose: the default text names the type, and callers that only see the text match on it.
/// </summary>
public sealed class XBufferOutOfIndexException : Exception
{
}
