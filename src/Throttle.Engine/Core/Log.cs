/*
 * Forwards messages to the logger of the current runtime, looked up on each call; with no current
 * runtime the message is dropped.
 */
namespace Throttle.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>The current runtime's log.</summary>
public static class Log
{
    public static void Info(string message) => Sink?.Info(message);

    public static void Warning(string message) => Sink?.Warning(message);

    public static void Error(string message) => Sink?.Error(message);

    public static void Info(object? message) => Sink?.Info(message?.ToString() ?? "Null");

    private static Logger? Sink => Runtime.CurrentOrNull?.Log;
}
