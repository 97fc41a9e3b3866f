namespace Zor;

/// <summary>
/// Analytics, attribution and help-desk services. This base class is the desktop and editor
/// variant: events go nowhere and queries answer fixed defaults. Payloads are opaque texts.
/// </summary>
public class AnalyticManager
{
    public virtual void SetAccount(string userId)
    {
    }

    public virtual void OnEvent(string eventName, string data)
    {
    }

    public virtual void SetUserProperty(string json)
    {
    }

    public virtual void SetUserProperties(string data)
    {
    }

    public virtual void SetUserOnce(string key, string value)
    {
    }

    public virtual void UserAdd(string key, int value)
    {
    }

    public void EndTimedEvent(string eventName)
    {
    }

    public virtual void LogPurchaseEvent(string localPrice, string currencyCode, string payId)
    {
    }

    public void SetLaunchData(object? data)
    {
    }

    public void SetNewUser(bool isNewUser)
    {
    }

    public bool GetNewUser() => false;

    public virtual void SendFirebaseEvent(string eventName, string data)
    {
    }

    public virtual void SendFirebaseStandardEvent(string eventName, string data)
    {
    }

    public virtual void SetFirebaseUserProperty(string key, string value)
    {
    }

    public virtual void SendAppsFlyerEvent(string eventName, string data)
    {
    }

    public virtual void SendFacebookEvent(string eventName, string data)
    {
    }

    public virtual void SetOnceProperties(string json)
    {
    }

    public virtual void SendAdSceneShow(string sceneName)
    {
    }

    public virtual void SendAdSceneButtonShow(string sceneName, string buttonName)
    {
    }

    public virtual void SendAdSceneButtonClick(string sceneName, string buttonName)
    {
    }

    public virtual void SendAdSceneShowAd(string sceneName, string buttonName)
    {
    }

    public virtual void SendAdSceneRewarded(string sceneName, string buttonName)
    {
    }

    public virtual void SendPurchaseEvent(double price, string currencyCode, string param)
    {
    }

    public virtual void SendNewPurchaseEvent(string publickey, string purchaseData, double price, string currencyCode, string param)
    {
    }

    public virtual void ShowFAQs(int playDay, int levelSum, int iapNum)
    {
    }

    public virtual void ShowConversation(int playDay, int levelSum, int iapNum)
    {
    }

    public virtual void UpdateAppBadgeCount()
    {
    }

    public virtual string GetHelpShiftReplayCount() => "0";

    public virtual string GetConversionDataStr() => "{}";

    public virtual void SendAdjustEventWithName(string eventName)
    {
    }

    public virtual void LevelCompleted(string levelType)
    {
    }

    public virtual void UseItem(string itemType)
    {
    }

    public virtual void Revived()
    {
    }

    public virtual void TaskCompleted(string taskName)
    {
    }

    public virtual void CustomEvent(string eventName, int triggerNum)
    {
    }

    public virtual void SetTDPublicEventProperties(string jsonStr)
    {
    }
}
