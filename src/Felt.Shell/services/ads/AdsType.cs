/// <summary>The ad networks, in the numbers the scripts get.</summary>
public enum AdsType
{
    Nothing = 0,
    Facebook = 1,
    EngineAds = 2,
}
