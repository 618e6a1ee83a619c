namespace Felt.Tween;

/// <summary>How a rotation tween reads its angles. The values are the codes scripts pass.</summary>
public enum RotateMode
{
    /// <summary>To the given Euler angles, each axis the shortest way (never more than 180°).</summary>
    Fast = 0,

    /// <summary>To the given Euler angles travelling the full difference, so 720° is two turns.</summary>
    FastBeyond360 = 1,

    /// <summary>The angles are added to the start as a rotation about the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>The angles are added to the start as a rotation about the object's own axes.</summary>
    LocalAxisAdd = 3,
}
