namespace Engine;

/// <summary>The kind of a log message.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
}
