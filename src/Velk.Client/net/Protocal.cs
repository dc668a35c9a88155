namespace Velk.Client.Net;

/// <summary>
/// Local connection events. The socket client posts them into the received-message queue with a
/// locally built buffer; they never travel on the wire.
/// </summary>
public static class Protocal
{
    public const int Connect = 11;
    public const int Exception = 12;
    public const int Disconnect = 13;
    public const int ServerColse = 14;

    /// <summary>True for the ids reserved for local connection events.</summary>
    public static bool IsLocalEvent(int id) => id >= Connect && id <= ServerColse;
}
