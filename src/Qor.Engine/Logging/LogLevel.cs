/*
 * Tells error lines from information; Log stamps every level other than Error as "info".
 */
namespace Qor.Engine.Logging;

public enum LogLevel
{
    Info,
    Error,
}
