namespace Velk.Client.Net;

/// <summary>
/// Bounds of the connection to the game server. The server is untrusted: what it can make the client
/// hold is capped on both sides. Read when a queue or connection uses them, so a change applies to the
/// next entry or connection.
/// </summary>
public sealed class NetSettings
{
    public const long DefaultReceiveQueueBytes = 64L * 1024 * 1024;
    public const int DefaultReceiveQueueEntries = 200_000;
    public const long DefaultSendQueueBytes = 16L * 1024 * 1024;
    public static readonly TimeSpan DefaultSendTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Message bytes the receive queue holds before the receive thread stops reading.</summary>
    public long ReceiveQueueBytes { get; set; } = DefaultReceiveQueueBytes;

    /// <summary>Entries the receive queue holds before the receive thread stops reading.</summary>
    public int ReceiveQueueEntries { get; set; } = DefaultReceiveQueueEntries;

    /// <summary>Framed bytes waiting for the socket past which the connection fails.</summary>
    public long SendQueueBytes { get; set; } = DefaultSendQueueBytes;

    /// <summary>Longest time one write to the socket may take before the connection fails.</summary>
    public TimeSpan SendTimeout { get; set; } = DefaultSendTimeout;
}
