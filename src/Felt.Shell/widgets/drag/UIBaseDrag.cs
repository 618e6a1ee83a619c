using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>
/// An object that follows the finger while dragged. Its touch area and the component go on and
/// off together; dragging a switched-off object ends the drag at each movement.
/// </summary>
public abstract class UIBaseDrag : Component, IPointerHandler
{
    protected ScreenRoot? mRoot;
    protected BoxCollider? mCollider;

    /// <summary>True when both the touch area and the component are on; setting switches both.</summary>
    public bool isEnable
    {
        get => Enabled && (mCollider ??= GetComponent<BoxCollider>()) is { Enabled: true };
        set
        {
            if ((mCollider ??= GetComponent<BoxCollider>()) is { } box)
                box.Enabled = value;
            Enabled = value;
        }
    }

    // The script function behind a callback, released when replaced, dropped or destroyed.
    LuaFunction? _held;

    protected void Hold(LuaFunction? function)
    {
        if (!ReferenceEquals(_held, function))
            _held?.Dispose();
        _held = function;
    }

    protected override void OnDestroy() => Hold(null);

    protected override void OnStart() => FindParts();

    protected virtual void FindParts()
    {
        mRoot = Transform.Parent?.SceneObject.FindComponentAbove<ScreenRoot>() ?? ScreenRoot.Current;
        mCollider = GetComponent<BoxCollider>();
    }

    /// <summary>A screen-pixel delta in the UI units of this object's root.</summary>
    protected Vector3 ToUi(Vector2 delta)
    {
        var k = mRoot.Alive() ? mRoot!.PixelScale : 1f;
        return new Vector3(delta.X * k, delta.Y * k, 0);
    }

    public virtual void OnClick()
    {
    }

    public virtual void OnDragStart()
    {
    }

    public virtual void OnDrag(Vector2 delta)
    {
        if (!isEnable)
        {
            OnDragEnd();
            return;
        }
        Transform.LocalPosition += ToUi(delta);
    }

    public virtual void OnDragEnd()
    {
    }
}
