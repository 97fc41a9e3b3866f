using Engine.Native;

namespace Zor;

/// <summary>Forwards purchases to the Android-side class "GooglePayBridge".</summary>
public class PayManager_Android : PayManager
{
    public const string AndroidClass = "GooglePayBridge";

    private readonly AndroidJavaClass pay = new(AndroidClass);

    public override void LoadProducts(string data, string groupIndex) => pay.CallStatic("getShopMoneyLocal", data); // the group index stays on this side

    public override void Purchase(string productVO, string isSubs, string price, string currencyCode, string priceUsd, string scene) => pay.CallStatic("purchaseProductWithIndentifier", productVO, isSubs, price, currencyCode, priceUsd, scene);

    public override string GetPriceLocalData() => pay.CallStatic<string>("getMoneyLocalData");

    public override void SetPayProcessComplete(string purchaseData, bool subs) => pay.CallStatic("setPayProcessComplete", purchaseData, subs);

    public override void SetPayListener() => pay.CallStatic("setPayLisenter");

    public override bool SupportSubs() => pay.CallStatic<bool>("supportSubs");

    public override string GetPayConfig() => pay.CallStatic<string>("getPayConfig");

    public override void UseCnServer() => pay.CallStatic("useCnServer");

    public override void SearchAllProduct() => pay.CallStatic("searchAllProduct");
}
