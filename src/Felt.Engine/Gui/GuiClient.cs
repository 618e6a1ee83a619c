namespace Felt.Engine;

/// <summary>
/// A component that draws with the immediate-mode GUI: <see cref="OnGui"/> runs once per GUI
/// event of the frame (pointer down, drag, up, scroll) and once for drawing, while it is enabled.
/// </summary>
public abstract class GuiClient : Component
{
    /// <summary>Clients run in this order, lower first, so a higher one draws on top.</summary>
    public int GuiOrder { get; set; }

    protected internal abstract void OnGui(GuiEvent current);

    protected internal override void OnEnable() => ImmediateGui.Add(this);

    protected internal override void OnDisable() => ImmediateGui.Remove(this);

    protected internal override void OnDestroy() => ImmediateGui.Remove(this);
}
