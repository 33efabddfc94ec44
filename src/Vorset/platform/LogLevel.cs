namespace Vorset.Platform;

/// <summary>Severity of a <see cref="GameLog"/> line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    /// <summary>Detail that helps a developer and never tells of a fault.</summary>
    Debug,
}
