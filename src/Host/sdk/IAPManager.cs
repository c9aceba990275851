using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// In-app purchases through the store plugin's SDK object (a fresh one per call). The plugin
/// answers "ProductList" and "IAP" itself; where there is no SDK object (this platform) the
/// store counts as failed to start: "ProductList" and "IAP" answer "stateCode" "-1" with the
/// reason on a later frame, never a receipt.
/// </summary>
public sealed class IAPManager : SingletonComponent<IAPManager>
{
    public const string Service = "IAPManager";

    /// <summary>The failure reason's name when there is no store.</summary>
    public const string Unavailable = "PurchasingUnavailable";

    public void IAPInit(string allProductIDJson) => IAPInit(allProductIDJson, "");

    public void IAPInit(string allProductIDJson, string googlePublicKey)
    {
        if (!OnSdkObject("initIAP", allProductIDJson ?? "", googlePublicKey ?? ""))
            ServiceAnswers.Later(NativeEventConst.PRODUCT_LIST, ("stateCode", "-1"), ("result", Unavailable));
    }

    public void IAPPay(string info) => Pay("initiatePurchaseFlow", info);

    public void IAPVivoPay(string info) => Pay("vivoPurchases", info);

    public void ConsumeProduct(string jsonStr) => OnSdkObject("consumeProduct", jsonStr ?? "");

    public void QueryPurchases() => OnSdkObject("queryPurchases");

    public void RefreshLocalPurchases() => OnSdkObject("refreshLocalPurchases");

    private static void Pay(string method, string? info)
    {
        if (!OnSdkObject(method, info ?? ""))
            ServiceAnswers.Later(NativeEventConst.IAP, ("stateCode", "-1"), ("result", Unavailable));
    }

    // False (with one log line) when the plugin has no SDK object to call.
    private static bool OnSdkObject(string method, params object?[] args)
    {
        if (NativePlugin.CallStatic(SDKForAndroid.MainActivityClass, "getSDkObj") is not { } sdk)
        {
            ServiceAnswers.Unavailable(Service, method);
            return false;
        }
        NativePlugin.Call(sdk, method, args);
        return true;
    }
}
