namespace Klondike.Game.Android;

/// <summary>
/// Ads that are always filled: a rewarded video "plays" for a moment and then reports its
/// reward as a Lua chunk, the way the phone's ad bridge answers through the native channel.
/// </summary>
internal sealed class SimulatedAdsBridge(SimulatedAndroid device)
{
    private bool bannerVisible;

    public void start() => device.Record("ads started");

    public string getConfigConstant() => "{\"interstitial_gap\":3}";

    public bool isRewardVideoReady() => true;

    public void showRewardVideo(string scene) => showRewardVideoWithAdScene(scene);

    public void showRewardVideoWithAdScene(string fromScene)
    {
        device.Record("reward video " + fromScene);
        device.SendLater($"NativeCallback.onRewardVideo({LuaLiteral.Quote(fromScene)}, true)");
    }

    public void showInterstitialADWithAdScene(string fromScene)
    {
        device.Record("interstitial " + fromScene);
        device.SendLater($"NativeCallback.onInterstitialClosed({LuaLiteral.Quote(fromScene)})");
    }

    public void showOpenAdWithAdScene(string fromScene) => device.Record("open ad " + fromScene);

    public void useCNServer() => device.Record("ads use CN server");

    public void openAdStatus() => device.Record("ad debug status");

    public bool isInterstitialReady() => true;

    public void showInterstitialAD() => showInterstitialADWithAdScene("default");

    public bool isBannerReady() => true;

    public void showBottomADBannar(string posType) => bannerVisible = true;

    public void hiddenBottomADBannar() => bannerVisible = false;

    public bool isNativeBannerReady() => false;

    public void showNativeADBannar(string posType) => device.Record("native banner " + posType);

    public void hiddenNativeADBannar() => device.Record("native banner hidden");

    public void hiddenAllAds() => bannerVisible = false;

    public void showInGameAD(object? config) => device.Record("in-game ad");

    public void hiddenInGameAD() => device.Record("in-game ad hidden");

    public bool isInGameADready() => false;

    public void setPersonalizedAds(bool open) => device.Record("personalised ads " + open);

    public bool isShowForm() => false;

    public void resetForm() => device.Record("consent form reset");

    public void showForm() => device.Record("consent form");

    public bool BannerVisible => bannerVisible;
}
