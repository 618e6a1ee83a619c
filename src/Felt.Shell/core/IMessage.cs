namespace Framework;

/// <summary>A listener of the message bus: it picks the keys it knows.</summary>
public interface IMessage
{
    void OnMessage(IEventData<string> data);
}
