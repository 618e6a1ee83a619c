namespace Framework;

/// <summary>The state codes a transport reports to its reader.</summary>
public static class SocketState
{
    /// <summary>The connection is open; no bytes.</summary>
    public const int Connect = 17;

    /// <summary>An operation failed; no bytes.</summary>
    public const int Exception = 18;

    /// <summary>The peer or the system closed the connection, or a read ended without data; no bytes.</summary>
    public const int Disconnect = 19;

    /// <summary>One whole frame arrived; the bytes are the frame, header included.</summary>
    public const int Message = 20;
}
