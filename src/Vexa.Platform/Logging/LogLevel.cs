namespace Vexa.Platform.Logging;

public enum LogLevel
{
    Info,
    Error,
}
