namespace Framework;

/// <summary>The base of every manager; the managers are components on the entry object.</summary>
public abstract class Manager : Base
{
}
