namespace Framework;

/// <summary>A handler on the message bus.</summary>
public delegate void MessageHandler<K>(IEventData<K> data);

/// <summary>
/// The message bus: one synchronous handler chain. A broadcast is fully handled when it returns.
/// </summary>
public sealed class Messager<K>
{
    MessageHandler<K>? _handler;

    /// <summary>Appends <paramref name="handler"/>; added twice, it is called twice.</summary>
    public void AddListener(MessageHandler<K> handler) => _handler += handler;

    /// <summary>Removes the last occurrence of <paramref name="handler"/>, if any.</summary>
    public void RemoveListener(MessageHandler<K> handler) => _handler -= handler;

    public void Broadcast(IEventData<K> record) => _handler?.Invoke(record);

    /// <summary>Broadcasts a one-payload record whose payload is empty.</summary>
    public void Broadcast(K key) => Broadcast(new EventData<K, object?>(key, null));

    public void Broadcast<T>(K key, T data) => Broadcast(new EventData<K, T>(key, data));

    public void Broadcast<T1, T2>(K key, T1 data1, T2 data2) => Broadcast(new EventData<K, T1, T2>(key, data1, data2));

    public void Broadcast<T1, T2, T3>(K key, T1 data1, T2 data2, T3 data3) =>
        Broadcast(new EventData<K, T1, T2, T3>(key, data1, data2, data3));

    public void Broadcast<T1, T2, T3, T4>(K key, T1 data1, T2 data2, T3 data3, T4 data4) =>
        Broadcast(new EventData<K, T1, T2, T3, T4>(key, data1, data2, data3, data4));
}
