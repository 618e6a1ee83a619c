namespace Framework;

/// <summary>A message record: its key, and the record itself viewed as the type a receiver expects.</summary>
public interface IEventData<K>
{
    K eventKey { get; set; }

    /// <summary>This record as <typeparamref name="X"/>, or null when it is not one.</summary>
    X? GetMessage<X>() where X : class;
}

public abstract class EventDataBase<K>(K key) : IEventData<K>
{
    public K eventKey { get; set; } = key;

    public X? GetMessage<X>() where X : class => this as X;
}

public sealed class EventData<K, T>(K key, T data) : EventDataBase<K>(key)
{
    public T eventData = data;
}

public sealed class EventData<K, T1, T2>(K key, T1 data1, T2 data2) : EventDataBase<K>(key)
{
    public T1 eventData1 = data1;
    public T2 eventData2 = data2;
}

public sealed class EventData<K, T1, T2, T3>(K key, T1 data1, T2 data2, T3 data3) : EventDataBase<K>(key)
{
    public T1 eventData1 = data1;
    public T2 eventData2 = data2;
    public T3 eventData3 = data3;
}

public sealed class EventData<K, T1, T2, T3, T4>(K key, T1 data1, T2 data2, T3 data3, T4 data4) : EventDataBase<K>(key)
{
    public T1 eventData1 = data1;
    public T2 eventData2 = data2;
    public T3 eventData3 = data3;
    public T4 eventData4 = data4;
}
