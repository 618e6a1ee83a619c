using Felt.Lua;

namespace Extension;

// Shortcuts to the rewarded videos.
public static partial class XUtils
{
    /// <summary>Starts a rewarded-video run whose results func(code, network) hears; an earlier run's function is released uncalled.</summary>
    public static void InitVideoAd([LuaCallback("code: integer, adsType: integer")] LuaFunction? func) => UIVideoAds.Create(func);

    public static void PlayVideoAd() => UIVideoAds.PlayVideoAds();

    public static void StopVideoAd() => UIVideoAds.StopVideoAds();
}
