namespace Framework;

/// <summary>Opens and closes views; its work arrives with the resource pipeline.</summary>
public sealed class ViewManager : Manager
{
}
