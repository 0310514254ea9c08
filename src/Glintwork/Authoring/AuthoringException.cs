using Glintwork.Localisation;

namespace Glintwork.Authoring;

/// <summary>
/// A drawing or photo that cannot be made into a picture. The message is one English line for the log and the
/// command line; <see cref="Reason"/> is what the player reads (that of the exception inside when none is given).
/// </summary>
public sealed class AuthoringException : Exception, IHasReason
{
    readonly Reason? reason;
    public AuthoringException(string message, Reason? reason = null) : base(message) { this.reason = reason; }
    public AuthoringException(string message, Exception inner, Reason? reason = null) : base(message, inner) { this.reason = reason; }
    public Reason? Reason => reason ?? (InnerException as IHasReason)?.Reason;
}
