namespace Felt.Tween;

/// <summary>
/// The standard easings. The numeric values are the easing codes scripts pass as integers, so a
/// code converts with a cast (see <see cref="Easing.FromCode"/>).
/// </summary>
public enum Ease
{
    /// <summary>No easing chosen: the library default, <see cref="OutQuad"/>.</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,

    /// <summary>Blinks between start and end a few times, ending at the end.</summary>
    Flash = 32,

    /// <summary><see cref="Flash"/> with the blinks speeding up.</summary>
    InFlash = 33,

    /// <summary><see cref="Flash"/> with the blinks slowing down.</summary>
    OutFlash = 34,

    /// <summary><see cref="Flash"/> speeding up, then slowing down.</summary>
    InOutFlash = 35,
}
