namespace Vorset.Platform;

/// <summary>Severity of a <see cref="GameLog"/> line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
