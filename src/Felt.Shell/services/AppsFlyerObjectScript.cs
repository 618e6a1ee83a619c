using Extension;
using Felt.Engine;
using Framework;

/// <summary>
/// Starts the attribution service before its first frame and keeps the first conversion data it
/// delivers, for the scripts' <c>NativeCall.GetAttribute</c>. Placed on an object of the first scene.
/// </summary>
public sealed class AppsFlyerObjectScript : Component, IConversionDataReceiver
{
    /// <summary>The first non-empty conversion data of this run; empty until it arrives.</summary>
    public static string strAttribute { get; private set; } = "";

    static bool isSaved;

    static AppsFlyerObjectScript() => EngineState.Register(nameof(AppsFlyerObjectScript), () =>
    {
        strAttribute = "";
        isSaved = false;
    });

    protected override void OnStart()
    {
        var key = ServiceSdks.Decipher(ServiceSdks.AttributionKey);
        var sdk = ServiceSdks.Attribution;
        sdk.IsDebug = AppConfig.IsDebug;
        if (string.IsNullOrEmpty(key))
        {
            Log.Info("AppsFlyerObjectScript: no attribution key (it is missing or does not decipher); attribution is off");
            return;
        }
        sdk.Start(key, this);
        AppConfig.AppsFlyerId = sdk.AttributionId;
    }

    public void OnConversionDataSuccess(string conversionData)
    {
        XDebug.Log("didReceiveConversionData:" + conversionData);
        if (isSaved || string.IsNullOrEmpty(conversionData))
            return;
        strAttribute = conversionData;
        isSaved = true;
    }

    public void OnConversionDataFail(string error) => XDebug.Log("didReceiveConversionDataWithError:" + error);

    public void OnAppOpenAttribution(string attributionData) => XDebug.Log("onAppOpenAttribution:" + attributionData);

    public void OnAppOpenAttributionFailure(string error) => XDebug.Log("onAppOpenAttributionFailure:" + error);
}
