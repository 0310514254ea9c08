namespace Glintwork.Authoring;

/// <summary>A drawing or photo that cannot be made into a picture; the message is one line a player can act on.</summary>
public sealed class AuthoringException : Exception
{
    public AuthoringException(string message) : base(message) { }
    public AuthoringException(string message, Exception inner) : base(message, inner) { }
}
