namespace Framework;

/// <summary>Receives a transport's reports: a <see cref="SocketState"/> code and, for a frame, its bytes.</summary>
public delegate void SocketReader(int state, byte[]? bytes);

/// <summary>A transport for the framed game protocol.</summary>
public interface ISocket
{
    /// <summary>Starts connecting and returns at once; the outcome is reported to the reader.</summary>
    void Connect(string host, int port);

    /// <summary>Sends one block exactly as given; the scripts frame it themselves.</summary>
    void Send(byte[] bytes);

    /// <summary>Reports a state code and optional bytes to the reader.</summary>
    void Read(int state, byte[]? bytes);

    /// <summary>Drops the connection; reports nothing itself.</summary>
    void Close();
}
