namespace Relay;

/// <summary>Where the relay library writes its log lines; the game routes it into its own log.</summary>
public interface IRelayLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

public sealed class NullRelayLog : IRelayLog
{
    public static readonly NullRelayLog Instance = new();

    private NullRelayLog() { }

    public void Info(string message) { }
    public void Warning(string message) { }
    public void Error(string message) { }
}
