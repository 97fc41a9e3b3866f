using Engine.Native;

namespace Zor;

/// <summary>Forwards analytics to the Android-side class "AnalyticsBridge".</summary>
public class AnalyticManager_Android : AnalyticManager
{
    public const string AndroidClass = "AnalyticsBridge";

    private readonly AndroidJavaClass analytics = new(AndroidClass);

    public override void SetAccount(string userId) => analytics.CallStatic("setAccount", userId);

    public override void OnEvent(string eventName, string data) => analytics.CallStatic("onEvent", eventName, data);

    public override void SetUserProperty(string json) => analytics.CallStatic("setUserProperties", json);

    public override void SetUserProperties(string data) => analytics.CallStatic("setUserProperties", data);

    public override void SetUserOnce(string key, string value) => analytics.CallStatic("setOnceProperty", key, value);

    public override void UserAdd(string key, int value) => analytics.CallStatic("setAddedProperty", key, value);

    public override void LogPurchaseEvent(string localPrice, string currencyCode, string payId) => analytics.CallStatic("logPurchaseEvent", localPrice, currencyCode, payId);

    public override void SendFirebaseEvent(string eventName, string data) => analytics.CallStatic("sendFirebaseEvent", eventName, data);

    public override void SendFirebaseStandardEvent(string eventName, string data) => analytics.CallStatic("sendFirebaseStandardEvent", eventName, data);

    public override void SetFirebaseUserProperty(string key, string value) => analytics.CallStatic("setFirebaseUserProperty", key, value);

    public override void SendAppsFlyerEvent(string eventName, string data) => analytics.CallStatic("sendAppsFlyerEvent", eventName, data);

    public override void SendFacebookEvent(string eventName, string data) => analytics.CallStatic("sendFacebookEvent", eventName, data);

    public override void SetOnceProperties(string json) => analytics.CallStatic("setOnceProperties", json);

    public override void SendAdSceneShow(string sceneName) => analytics.CallStatic("sendAdSenseShow", sceneName);

    public override void SendAdSceneButtonShow(string sceneName, string buttonName) => analytics.CallStatic("sendAdSenseButtonShow", sceneName, buttonName);

    public override void SendAdSceneButtonClick(string sceneName, string buttonName) => analytics.CallStatic("sendAdSenseButtonClick", sceneName, buttonName);

    public override void SendAdSceneShowAd(string sceneName, string buttonName) => analytics.CallStatic("sendAdSenseShowAd", sceneName, buttonName);

    public override void SendAdSceneRewarded(string sceneName, string buttonName) => analytics.CallStatic("sendAdSenseRewarded", sceneName, buttonName);

    public override void SendPurchaseEvent(double price, string currencyCode, string param) => analytics.CallStatic("onPurchaseEvent", price, currencyCode, param);

    public override void SendNewPurchaseEvent(string publickey, string purchaseData, double price, string currencyCode, string param) => analytics.CallStatic("sendNewPurchaseEvent", publickey, purchaseData, price, currencyCode, param);

    public override void ShowFAQs(int playDay, int levelSum, int iapNum) => analytics.CallStatic("showFAQs", playDay, levelSum, iapNum);

    public override void ShowConversation(int playDay, int levelSum, int iapNum) => analytics.CallStatic("showConversation", playDay, levelSum, iapNum);

    public override void UpdateAppBadgeCount() => analytics.CallStatic("updateAppBadgeCount");

    public override string GetHelpShiftReplayCount() => analytics.CallStatic<string>("getReplyCount");

    public override string GetConversionDataStr() => analytics.CallStatic<string>("getConversionDataStr");

    public override void SendAdjustEventWithName(string eventName) => analytics.CallStatic("sendAdjustEventWithName", eventName);

    public override void LevelCompleted(string levelType) => analytics.CallStatic("levelCompleted", levelType);

    public override void UseItem(string itemType) => analytics.CallStatic("useItem", itemType);

    public override void Revived() => analytics.CallStatic("revived");

    public override void TaskCompleted(string taskName) => analytics.CallStatic("taskCompleted", taskName);

    public override void CustomEvent(string eventName, int triggerNum) => analytics.CallStatic("customEvent", eventName, triggerNum);

    public override void SetTDPublicEventProperties(string jsonStr) => analytics.CallStatic("setTDPublicEventProperties", jsonStr);
}
