namespace Vandel.Engine;

/// <summary>Where the engine writes what went wrong inside a hook. Hosts choose; tests capture.</summary>
public interface ILogSink
{
    void Write(string message, Exception? error);
}

/// <summary>The default sink: standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string message, Exception? error) =>
        Console.Error.WriteLine(error is null ? message : $"{message}: {error}");
}
