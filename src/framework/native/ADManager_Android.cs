using Engine.Native;

namespace Zor;

/// <summary>Forwards ad requests to the Android-side class "AdsBridge".</summary>
public class ADManager_Android : ADManager
{
    public const string AndroidClass = "AdsBridge";

    private readonly AndroidJavaClass ads = new(AndroidClass);

    public override void Start() => ads.CallStatic("start");

    public override string GetConfigConstant() => ads.CallStatic<string>("getConfigConstant");

    public override bool IsRewardVideoReady() => ads.CallStatic<bool>("isRewardVideoReady");

    public override void ShowRewardVideo() => ads.CallStatic("showRewardVideo", "ad");

    public override void showRewardVideoWithAdScene(string fromScene) => ads.CallStatic("showRewardVideoWithAdScene", fromScene);

    public override void showInterstitialADWithAdScene(string fromScene) => ads.CallStatic("showInterstitialADWithAdScene", fromScene);

    public override void showOpenAdWithAdScene(string fromScene) => ads.CallStatic("showOpenAdWithAdScene", fromScene);

    public override void UseCNServer() => ads.CallStatic("useCNServer");

    public override void OpenDebugAdStatus() => ads.CallStatic("openAdStatus");

    public override bool IsInterstitialReady() => ads.CallStatic<bool>("isInterstitialReady");

    public override void ShowInterstitialAD() => ads.CallStatic("showInterstitialAD");

    public override bool IsBannerReady() => ads.CallStatic<bool>("isBannerReady");

    public override void ShowBottomADBannar(string posType) => ads.CallStatic("showBottomADBannar", posType);

    public override void HiddenBottomADBannar() => ads.CallStatic("hiddenBottomADBannar");

    public override bool IsNativeBannerReady() => ads.CallStatic<bool>("isNativeBannerReady");

    public override void ShowNativeADBannar(string posType) => ads.CallStatic("showNativeADBannar", posType);

    public override void HiddenNativeADBannar() => ads.CallStatic("hiddenNativeADBannar");

    public override void HiddenAllAds() => ads.CallStatic("hiddenAllAds");

    public override void ShowInGameAD(object? config) => ads.CallStatic("showInGameAD", config);

    public override void HiddenInGameAD() => ads.CallStatic("hiddenInGameAD");

    public override bool IsInGameADready() => ads.CallStatic<bool>("isInGameADready");

    public override void SetPersonalizedAds(bool open) => ads.CallStatic("setPersonalizedAds", open);

    public override bool IsShowForm() => ads.CallStatic<bool>("isShowForm");

    public override void ResetForm() => ads.CallStatic("resetForm");

    public override void ShowForm() => ads.CallStatic("showForm");
}
