namespace Engine;

/// <summary>The kind of a log message.</summary>
public enum LogType
{
    /// <summary>Information.</summary>
    Log,
    /// <summary>Something looks wrong; the game carries on.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}
