using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessarin;

/// <summary>One store product as the scripts receive it.</summary>
public sealed class ProductData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("price")] public string price { get; set; } = "";
    [JsonPropertyName("priceCurrencyCode")] public string priceCurrencyCode { get; set; } = "";
    [JsonPropertyName("priceValue")] public decimal priceValue { get; set; }
}

/// <summary>The "ProductList" message of a started store.</summary>
public sealed class ProductListData
{
    [JsonPropertyName("Method")] public string Method { get; set; } = "";
    [JsonPropertyName("stateCode")] public string stateCode { get; set; } = "";
    [JsonPropertyName("dataList")] public List<ProductData> dataList { get; set; } = new();
}

/// <summary>
/// The store-listener purchase variant: it registers consumable products with the platform's
/// purchasing service (the plugin class <see cref="ServicePlugins.Store"/>) and turns the
/// service's listener calls (plugin messages to "MyIAPManager") into the "ProductList" and "IAP"
/// messages of <see cref="IAPManager"/>. A purchase stays pending, as the store keeps it, until
/// <see cref="ConfirmPendingPurchase"/>. Where there is no purchasing service (this platform) the
/// store counts as failed to start: "stateCode" "-1" on a later frame, never a receipt.
/// Receipts never reach the log.
/// </summary>
public sealed class MyIAPManager
{
    public const string Service = "MyIAPManager";
    public const string ObjectName = "MyIAPManager";
    public const string UserCancelled = "UserCancelled";
    public const string CancelText = "User Purchase Cancel.";

    private static MyIAPManager? instance;

    public static MyIAPManager Instance => instance ??= new MyIAPManager();

    internal static readonly IReadOnlyList<(string Method, Action<string> Handle)> Answers = new (string, Action<string>)[]
    {
        ("OnInitialized", t => Instance.OnInitialized(t)),
        ("OnInitializeFailed", t => Instance.OnInitializeFailed(t)),
        ("ProcessPurchase", t => Instance.ProcessPurchase(t)),
        ("OnPurchaseFailed", t => Instance.OnPurchaseFailed(t)),
    };

    private NativeModule? nativeModule;
    private readonly HashSet<string> products = new(StringComparer.Ordinal);
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);

    /// <summary>Whether the store reported itself started.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The products whose purchase waits for <see cref="ConfirmPendingPurchase"/>.</summary>
    public IReadOnlyCollection<string> PendingProducts => pending;

    public void IAPInit(string allProductJson)
    {
        string[] ids;
        try
        {
            ids = JsonSerializer.Deserialize<string[]>(allProductJson ?? "") ?? Array.Empty<string>();
        }
        catch (JsonException e)
        {
            Logger.Error("[" + Service + "] IAPInit: the products are not a JSON array of ids: " + e.Message);
            return;
        }
        products.Clear();
        foreach (var id in ids.Where(i => !string.IsNullOrEmpty(i))) products.Add(id);
        if (!NativePlugin.CallStatic<bool>(ServicePlugins.Store, "Initialize", (object)products.ToArray()))
        {
            ServiceAnswers.Unavailable(Service, "IAPInit");
            ServiceAnswers.Later(NativeEventConst.PRODUCT_LIST, ("stateCode", "-1"), ("result", IAPManager.Unavailable));
        }
    }

    public void PurchaseClicked(string productID)
    {
        if (!IsInitialized)
        {
            ServiceAnswers.Unavailable(Service, "PurchaseClicked");
            ServiceAnswers.Later(NativeEventConst.IAP, ("stateCode", "-1"), ("result", IAPManager.Unavailable));
            return;
        }
        NativePlugin.CallStatic(ServicePlugins.Store, "InitiatePurchase", productID ?? "");
    }

    /// <summary>Consumes the pending purchase of a known product; anything else is logged.</summary>
    public void ConfirmPendingPurchase(string productID)
    {
        if (!IsInitialized || productID is null || !products.Contains(productID))
        {
            Logger.Warning("[" + Service + "] ConfirmPendingPurchase: " + (productID ?? "") + " is not a product of the store");
            return;
        }
        pending.Remove(productID);
        NativePlugin.CallStatic(ServicePlugins.Store, "ConfirmPendingPurchase", productID);
    }

    // A JSON array of {"id", "price", "priceCurrencyCode", "priceValue"}.
    private void OnInitialized(string json)
    {
        IsInitialized = true;
        try
        {
            var list = new ProductListData
            {
                Method = NativeEventConst.PRODUCT_LIST,
                stateCode = "0",
                dataList = JsonSerializer.Deserialize<List<ProductData>>(json ?? "") ?? throw new JsonException("no product list"),
            };
            Notify(JsonSerializer.Serialize(list));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Logger.Error("[ProductListReceived] " + e.Message);
        }
    }

    private void OnInitializeFailed(string reason)
    {
        IsInitialized = false;
        Notify(Message(NativeEventConst.PRODUCT_LIST, "-1", ("result", reason ?? "")));
    }

    // {"productId", "receipt"}
    private void ProcessPurchase(string json)
    {
        if (JsonTexts.Strings(json) is not { } purchase || purchase.GetValueOrDefault("productId") is not { Length: > 0 } productId)
        {
            Logger.Warning("[" + Service + "] ProcessPurchase: the purchase is not a JSON object with a product id; dropped");
            return;
        }
        // Only the registered products can wait: the set stays as small as the product list.
        if (products.Contains(productId)) pending.Add(productId);
        Notify(Message(NativeEventConst.IAP, "0", ("purchase", purchase.GetValueOrDefault("receipt") ?? ""), ("productId", productId)));
    }

    // {"productId", "reason"}
    private void OnPurchaseFailed(string json)
    {
        string reason = JsonTexts.Strings(json)?.GetValueOrDefault("reason") ?? "Unknown";
        Notify(reason == UserCancelled
            ? Message(NativeEventConst.IAP, "1", ("result", CancelText))
            : Message(NativeEventConst.IAP, "-1", ("result", reason)));
    }

    private static string Message(string method, string stateCode, params (string Key, string Value)[] keys)
    {
        var map = new Dictionary<string, string> { [NativeEventConst.EVENT_ID_KEY] = method, ["stateCode"] = stateCode };
        foreach (var (key, value) in keys) map[key] = value;
        return JsonSerializer.Serialize(map);
    }

    private void Notify(string json)
    {
        if (NativeModule.Lookup(ref nativeModule) is { } module) module.NotifyHandle(json);
        else Logger.Warning("[" + Service + "] " + NativeModule.ReadMethod(json) + " dropped: the native module is not running");
    }

    internal static void Reset() => instance = null;
}
