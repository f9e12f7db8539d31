namespace VelaCortex.Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
