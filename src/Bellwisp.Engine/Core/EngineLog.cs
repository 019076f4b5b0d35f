namespace Bellwisp.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine's log: hosts route it to the console and the trace.</summary>
public sealed class EngineLog
{
    public event Action<LogLevel, string>? Written;

    public void Info(string text) => Written?.Invoke(LogLevel.Info, text);

    public void Warning(string text) => Written?.Invoke(LogLevel.Warning, text);

    public void Error(string text) => Written?.Invoke(LogLevel.Error, text);
}
