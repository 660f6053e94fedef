using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;

namespace Rubout.Ads;

/// <summary>Puts the ad components on the game's services object.</summary>
public static class AdsSetup
{
    /// <summary>
    /// Adds the adapter of the configured network, the ad policy and the app-open controller to
    /// <paramref name="services"/>. The settings default to content/Data/Ads.json; without them
    /// the components still come, with empty ids (every load then fails and is reported).
    /// </summary>
    public static AdsManager AddTo(GameObject services, AdsSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (settings is null)
        {
            try { settings = AdsSettings.Load(Engine.Current.ContentPath); }
            catch (InvalidDataException e)
            {
                Log.Error("[AdsSetup] " + e.Message + "; ads run without unit ids");
                settings = new AdsSettings();
            }
        }
        // The adapter first, so its ids are in place before the policy starts it.
        var wasActive = services.ActiveSelf;
        services.SetActive(false);
        switch (settings.Network)
        {
            case AdMobile.MEDIATION: Configure(services.AddComponent<MaxHelper>(), settings); break;
            case AdMobile.SECONDARY: Configure(services.AddComponent<IronHelper>(), settings); break;
        }
        var manager = services.AddComponent<AdsManager>();
        manager.adNetWork = settings.Network;
        services.AddComponent<AppOpenAdManager>().adUnitId = settings.AppOpen;
        services.SetActive(wasActive);
        return manager;
    }

    private static void Configure<T>(AdsBase<T> adapter, AdsSettings settings) where T : AdsBase<T>
    {
        adapter.sdkKey = settings.SdkKey;
        adapter.appIdANDROID = settings.Android.App;
        adapter.interIdANDROID = settings.Android.Interstitial;
        adapter.rewardIdANDROID = settings.Android.Rewarded;
        adapter.bannerIdANDROID = settings.Android.Banner;
        adapter.appIdIPHONE = settings.Iphone.App;
        adapter.interIdIPHONE = settings.Iphone.Interstitial;
        adapter.rewardIdIPHONE = settings.Iphone.Rewarded;
        adapter.bannerIdIPHONE = settings.Iphone.Banner;
    }
}
