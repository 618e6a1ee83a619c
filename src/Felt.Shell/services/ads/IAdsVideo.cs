/// <summary>One ad network behind the controller: it readies and shows a rewarded video and reports through <see cref="IAdsState"/>.</summary>
public interface IAdsVideo
{
    AdsType adsType { get; }

    void LoadAds();

    void PlayAds();

    void Dispose();
}
