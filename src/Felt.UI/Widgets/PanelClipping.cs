namespace Felt.UI;

/// <summary>How a panel limits what its widgets draw.</summary>
public enum PanelClipping
{
    None = 0,
    /// <summary>To the clip region, fading out over the softness at each edge.</summary>
    SoftClip = 1,
    /// <summary>To the clip region, times the alpha of the clip texture stretched over it.</summary>
    TextureMask = 2,
}
