/*
 * Makes the attribution calls once, on the component's first frame, in a fixed order: debug flag,
 * initialisation, start. The callback methods write one log line each and change no state.
 */
using Brivane;
using Brivane.Utils;
using Game.Component;

/// <summary>Starts attribution when the scene starts; attribution callbacks are only logged.</summary>
public sealed class AppsFlyerComponent : EngineComponent
{
    public string devKey = "";
    public string appID = "";
    public string UWPAppID = "";
    public bool isDebug;
    public bool getConversionData = true;

    protected override void OnFirstFrame()
    {
        // Replaces whatever devKey held with the build configuration's key, so a value set on the
        // field beforehand has no effect; appID is passed on as set.
        devKey = BuildConfig.Load().MarloI18n.AppsFlyerDevKey;
        AppsFlyerStandIn.setIsDebug(isDebug);
        // A null receiver is how conversion callbacks are turned off.
        AppsFlyerStandIn.initSDK(devKey, appID, getConversionData ? this : null);
        AppsFlyerStandIn.startSDK();
    }

    public void onConversionDataSuccess(string conversionData) => AppsFlyerLog("didReceiveConversionData", conversionData);

    public void onConversionDataFail(string error) => AppsFlyerLog("didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData) => AppsFlyerLog("onAppOpenAttribution", attributionData);

    public void onAppOpenAttributionFailure(string error) => AppsFlyerLog("onAppOpenAttributionFailure", error);

    private static void AppsFlyerLog(string callback, string text) => BrivaneLogger.Log(AppsFlyerStandIn.TAG, callback + ": " + text);
}
