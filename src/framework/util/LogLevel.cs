namespace Zor;

/// <summary>How much the framework log writes: a message goes out when the level is at least its own.</summary>
public enum LogLevel
{
    None = 0,
    Exception = 1,
    Error = 2,
    Warning = 3,
    Normal = 4,
    Max = 5,
}
