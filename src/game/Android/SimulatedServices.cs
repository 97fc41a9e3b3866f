namespace Klondike.Game.Android;

/// <summary>Analytics that only remember what was sent.</summary>
internal sealed class SimulatedAnalyticsBridge(SimulatedAndroid device)
{
    public void setAccount(string userId) => device.Record("account " + userId);

    public void onEvent(string eventName, string data) => device.Events.Add((eventName, data));

    public void setUserProperties(string json) => device.Record("user properties " + json);

    public void setOnceProperty(string key, string value) => device.Record($"once {key}");

    public void setAddedProperty(string key, int value) => device.Record($"add {key} {value}");

    public void logPurchaseEvent(string localPrice, string currencyCode, string payId) => device.Record("purchase event " + payId);

    public void sendFirebaseEvent(string eventName, string data) => device.Events.Add((eventName, data));

    public void sendFirebaseStandardEvent(string eventName, string data) => device.Events.Add((eventName, data));

    public void setFirebaseUserProperty(string key, string value) => device.Record($"firebase property {key}");

    public void sendAppsFlyerEvent(string eventName, string data) => device.Events.Add((eventName, data));

    public void sendFacebookEvent(string eventName, string data) => device.Events.Add((eventName, data));

    public void setOnceProperties(string json) => device.Record("once properties");

    public void sendAdSenseShow(string sceneName) => device.Record("ad scene " + sceneName);

    public void sendAdSenseButtonShow(string sceneName, string buttonName) => device.Record($"ad button {sceneName}/{buttonName}");

    public void sendAdSenseButtonClick(string sceneName, string buttonName) => device.Record($"ad click {sceneName}/{buttonName}");

    public void sendAdSenseShowAd(string sceneName, string buttonName) => device.Record($"ad show {sceneName}/{buttonName}");

    public void sendAdSenseRewarded(string sceneName, string buttonName) => device.Record($"ad rewarded {sceneName}/{buttonName}");

    public void onPurchaseEvent(double price, string currencyCode, string param) => device.Record($"purchase {price} {currencyCode}");

    public void sendNewPurchaseEvent(string publickey, string purchaseData, double price, string currencyCode, string param) => device.Record($"new purchase {price}");

    public void showFAQs(int playDay, int levelSum, int iapNum) => device.Record("FAQ");

    public void showConversation(int playDay, int levelSum, int iapNum) => device.Record("conversation");

    public void updateAppBadgeCount() => device.Record("badge");

    public string getReplyCount() => "0";

    public string getConversionDataStr() => "{\"af_status\":\"Organic\"}";

    public void sendAdjustEventWithName(string eventName) => device.Events.Add((eventName, string.Empty));

    public void levelCompleted(string levelType) => device.Record("level " + levelType);

    public void useItem(string itemType) => device.Record("item " + itemType);

    public void revived() => device.Record("revived");

    public void taskCompleted(string taskName) => device.Record("task " + taskName);

    public void customEvent(string eventName, int triggerNum) => device.Events.Add((eventName, triggerNum.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void setTDPublicEventProperties(string jsonStr) => device.Record("public properties");
}

/// <summary>A store where every purchase succeeds shortly after it is asked for.</summary>
internal sealed class SimulatedPayBridge(SimulatedAndroid device)
{
    public void getShopMoneyLocal(string data) => device.Record("load products");

    public void purchaseProductWithIndentifier(string productVO, string isSubs, string price, string currencyCode, string priceUsd, string scene)
    {
        device.Record("purchase " + productVO);
        var result = System.Text.Json.JsonSerializer.Serialize(new { product = productVO, state = "purchased", scene });
        device.SendLater($"NativeCallback.onPurchase({LuaLiteral.Quote(result)})");
    }

    public string getMoneyLocalData() => "{}";

    public void setPayProcessComplete(string purchaseData, bool subs) => device.Record("purchase acknowledged");

    public void setPayLisenter() => device.Record("pay listener");

    public bool supportSubs() => false;

    public string getPayConfig() => "{}";

    public void useCnServer() => device.Record("pay use CN server");

    public void searchAllProduct() => device.Record("search products");
}

/// <summary>Local notifications and push state kept in memory.</summary>
internal sealed class SimulatedNotification(SimulatedAndroid device)
{
    private bool pushOpen = true;

    public void setPushStatus(bool isOpen) => pushOpen = isOpen;

    public bool getPushStatus() => pushOpen;

    public string getPushOpenValue() => "-1";

    public void setNotice(string fireTimeSinceNow, string tag, string message, string btnText) => device.Notices[tag] = message;

    public void closeNotice(string tag) => device.Notices.Remove(tag);
}

internal sealed class SimulatedFirebaseNotification(SimulatedAndroid device)
{
    public void subscribeToTopic(string tag, string topic) => device.Topics[tag] = topic;

    public void unsubscribeFromTopic(string tag) => device.Topics.Remove(tag);
}

/// <summary>A login that always succeeds, answered through the receiver named in the call.</summary>
internal sealed class SimulatedFacebookManager(SimulatedAndroid device)
{
    public void loginFacebook(string receiver, string operation)
    {
        device.Record("login");
        var result = System.Text.Json.JsonSerializer.Serialize(new { userId = "sim-" + device.DeviceId, name = "Player" });
        device.SendLater(result, receiver, operation);
    }
}

/// <summary>Playable house ads: only remembers which one was shown.</summary>
internal sealed class SimulatedHouseAds(SimulatedAndroid device)
{
    public void showPlayableAd(string adName, string path, int rewardCoin, int rewardExp) => device.Record($"playable ad {adName}");
}
