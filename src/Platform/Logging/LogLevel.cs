namespace EscapeRoom.Platform.Logging;

/// <summary>Severity of a log line; lines below the logger's minimum are dropped.</summary>
public enum LogLevel { Info = 0, Warn = 1, Error = 2 }
