using Felt.Engine;

namespace Framework;

/// <summary>The base of native views: a view that is an <see cref="IMessage"/> listens to the bus while it lives.</summary>
public abstract class View : Base
{
    protected override void OnCreate()
    {
        if (this is IMessage listener)
            AppSystem.app?.AddListener(listener);
    }

    protected override void OnDestroy()
    {
        if (this is IMessage listener)
            AppSystem.app?.RemoveListener(listener);
    }

    /// <summary>Destroys the view's object after <paramref name="delay"/> seconds (0: at the end of this frame).</summary>
    public virtual void Close(float delay = 0) => SceneObject.Destroy(SceneObject, delay);
}
