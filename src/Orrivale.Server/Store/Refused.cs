namespace Orrivale.Server.Store;

/// <summary>A request the server turns down. Thrown inside a transaction it rolls everything back, so a
/// refusal never leaves a change behind.</summary>
public sealed class RefusedException(int status, string message, int httpStatus = 400) : Exception(message)
{
    public int Status { get; } = status;
    public int HttpStatus { get; } = httpStatus;
}
