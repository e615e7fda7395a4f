namespace Orrivale.Tools.Headless;

/// <summary>A bad command line or input found while running: the tool prints the message on one line and exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message);
