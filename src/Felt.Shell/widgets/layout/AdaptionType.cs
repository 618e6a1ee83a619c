/// <summary>How <see cref="UIAutoLayout"/> arranges its widgets.</summary>
public enum AdaptionType
{
    TopToBottom = 0,
    LeftToRight = 1,
    AdaptionBgSizeByLb = 2,
    CenteredByPivot = 3,
}
