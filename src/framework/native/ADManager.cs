namespace Zor;

/// <summary>
/// Advertising requests. The calls only ask; outcomes (reward earned, ad closed) come back
/// from the Android side as native messages. This base class is the desktop and editor
/// variant: nothing is shown, rewarded videos and interstitials report ready.
/// </summary>
public class ADManager
{
    public const string ADPOS_BOTTOM = "bottom";
    public const string ADPOS_BOTTOM_LEFT = "bottom_left";
    public const string ADPOS_BOTTOM_RIGHT = "bottom_right";
    public const string ADPOS_TOP = "top";
    public const string ADPOS_TOP_LEFT = "top_left";
    public const string ADPOS_TOP_RIGHT = "top_right";
    public const string ADPOS_TADPOS_NONEOP = "none";

    public virtual void Start()
    {
    }

    public void SetBannerId(string bannerId)
    {
    }

    public void SetVideoId(string videoId)
    {
    }

    public void SetAdControlData(object? data)
    {
    }

    public virtual string GetConfigConstant() => "{}";

    public virtual bool IsRewardVideoReady() => true;

    public virtual void ShowRewardVideo()
    {
    }

    public virtual void showRewardVideoWithAdScene(string fromScene)
    {
    }

    public virtual void showInterstitialADWithAdScene(string fromScene)
    {
    }

    public virtual void showOpenAdWithAdScene(string fromScene)
    {
    }

    public virtual void UseCNServer()
    {
    }

    public virtual void OpenDebugAdStatus()
    {
    }

    public virtual bool IsInterstitialReady() => true;

    public virtual void ShowInterstitialAD()
    {
    }

    public virtual bool IsBannerReady() => false;

    public virtual void ShowBottomADBannar(string posType)
    {
    }

    public virtual void HiddenBottomADBannar()
    {
    }

    public virtual bool IsNativeBannerReady() => false;

    public virtual void ShowNativeADBannar(string posType)
    {
    }

    public virtual void HiddenNativeADBannar()
    {
    }

    public virtual void HiddenAllAds()
    {
    }

    public virtual void ShowInGameAD(object? config)
    {
    }

    public virtual void HiddenInGameAD()
    {
    }

    public virtual bool IsInGameADready() => false;

    public void ShareGame(object? config)
    {
    }

    public virtual void SetPersonalizedAds(bool open)
    {
    }

    public virtual bool IsShowForm() => false;

    public virtual void ResetForm()
    {
    }

    public virtual void ShowForm()
    {
    }
}
