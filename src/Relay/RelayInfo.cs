namespace Relay;

/// <summary>Protocol constants shared by the relay server and its clients.</summary>
public static class RelayInfo
{
    public const int ProtocolVersion = 1;
}
