namespace Felt.Engine;

/// <summary>How a batch's colors combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Source over: color × alpha + destination × (1 − alpha).</summary>
    Alpha,

    /// <summary>Color × alpha added onto the destination (light effects).</summary>
    Additive,
}
