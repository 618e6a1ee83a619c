/// <summary>What an ad network tells the controller; <c>ads</c> is the network that reports.</summary>
public interface IAdsState
{
    void OnAdsLoading(IAdsVideo ads);

    void OnAdsLoaded(IAdsVideo ads);

    void OnAdsError(IAdsVideo ads);

    void OnAdsSkipped(IAdsVideo ads);

    void OnAdsComplete(IAdsVideo ads);
}
