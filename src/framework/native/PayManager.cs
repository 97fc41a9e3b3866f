namespace Zor;

/// <summary>
/// In-app purchases. Outcomes come back from the Android side as native messages. This base
/// class is the desktop and editor variant: nothing is sold and queries answer defaults.
/// </summary>
public class PayManager
{
    public string GetSeverShopConfig() => "{}";

    public virtual void LoadProducts(string data, string groupIndex)
    {
    }

    public virtual void Purchase(string productVO, string isSubs, string price, string currencyCode, string priceUsd, string scene)
    {
    }

    public virtual string GetPriceLocalData() => "{}";

    public virtual void SetPayProcessComplete(string purchaseData, bool subs)
    {
    }

    public void RepayProcessComplete()
    {
    }

    public virtual void SetPayListener()
    {
    }

    public void RestoreProducts()
    {
    }

    public virtual bool SupportSubs() => false;

    public virtual string GetPayConfig() => string.Empty;

    public virtual void UseCnServer()
    {
    }

    public virtual void SearchAllProduct()
    {
    }
}
