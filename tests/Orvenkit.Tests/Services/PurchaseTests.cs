/*
 * Plays a phone's store answers into the two purchase paths and checks what the Lua scripts
 * receive, what the plugin is asked to do, and that receipts stay out of the log. bed.Answer
 * delivers a message to a named object as the native side would, and bed.Store-style lookups
 * through Store list the calls made towards the plugin. The SDKMgr path hands the plugin's JSON on
 * unchanged, while MyIAPManager builds its own events and keeps a bought product pending until a
 * script confirms it. The constructor installs the phone plugin and listens for both event ids
 * before a test runs.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Services;

/// <summary>Purchase answers on a phone: the store plugin's messages through "SDKMgr", and the store-listener variant's own messages.</summary>
public class PurchaseTests : IDisposable
{
    /// <summary>
    /// A distinctive text, so that finding it in a log line can only mean that a receipt was
    /// written there.
    /// </summary>
    private const string Receipt = "RCPT-9931-QQ";
    private readonly ServicesBed bed = new();

    public PurchaseTests()
    {
        NativePlugin.Current = new ServicePhone();
        bed.Listen("ProductList", "IAP");
    }

    public void Dispose() => bed.Dispose();

    private IReadOnlyList<PluginCall> Store(string method) => bed.Calls(ServicePlugins.Store, method);

    [Theory]
    [InlineData("{\"Method\":\"IAP\",\"stateCode\":\"0\",\"purchase\":\"" + Receipt + "\",\"productId\":\"gold_1\"}", "IAP", "e.purchase == '" + Receipt + "' and e.productId == 'gold_1'")]
    [InlineData("{\"Method\":\"IAP\",\"stateCode\":\"1\",\"result\":\"User Purchase Cancel.\"}", "IAP", "e.stateCode == '1'")]
    [InlineData("{\"Method\":\"ProductList\",\"stateCode\":\"0\",\"dataList\":[{\"id\":\"gold_1\",\"price\":\"฿35.00\",\"priceCurrencyCode\":\"THB\",\"priceValue\":35}]}",
        "ProductList", "e.dataList[1].id == 'gold_1' and e.dataList[1].price == '฿35.00' and e.dataList[1].priceValue == 35")]
    public void A_store_plugin_answer_reaches_Lua_unchanged_and_its_receipt_never_reaches_the_log(string message, string id, string check)
    {
        bed.Answer(SDKMgr.ObjectName, "AndroidNotifyHandle", message);

        Assert.Equal(id, bed.Global("ids()"));
        // The raw argument is compared as text, so even a change in key order or spacing would
        // fail; the check then runs on the decoded event, where Lua lists count from 1.
        Assert.Equal(message, bed.Global("got[1].arg"));
        Assert.True(bed.Event(1, check));
        Assert.False(bed.AnyLineContains(Receipt));
    }

    [Theory]
    [InlineData("{\"Method\":\"IAP\",\"purchase\":\"" + Receipt + "\"", "NativeModule.NotifyHandle: the message is not JSON; dropped")]
    [InlineData("[\"IAP\",\"" + Receipt + "\"]", "NativeModule.NotifyHandle: the message is not a JSON object; dropped")]
    public void A_malformed_store_answer_is_logged_without_its_text_and_dropped_and_the_next_one_still_arrives(string message, string warning)
    {
        bed.Answer(SDKMgr.ObjectName, "AndroidNotifyHandle", message);
        // A valid answer follows the bad one. Since ids() then holds a single "IAP", the bad
        // message raised no event and did not stop the handler from working.
        bed.Answer(SDKMgr.ObjectName, "AndroidNotifyHandle", "{\"Method\":\"IAP\",\"stateCode\":\"-1\",\"result\":\"ServiceUnavailable\"}");

        Assert.Equal("IAP", bed.Global("ids()"));
        Assert.True(bed.Event(1, "e.stateCode == '-1'"));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Warning, warning));
        Assert.False(bed.AnyLineContains(Receipt));
    }

    [Fact]
    public void The_listener_variant_lists_the_products_and_keeps_a_purchase_pending_until_it_is_confirmed()
    {
        // The order matters: the product ids are registered first, OnInitialized then brings their
        // prices, and only after that is a purchase started and answered.
        bed.Run("store = Tessarin.MyIAPManager.Instance store:IAPInit('[\"gold_1\",\"gold_2\"]')");
        Assert.Equal(new[] { "gold_1", "gold_2" }, (string[])Store("Initialize").Single().Args[0]!);

        bed.Answer(MyIAPManager.ObjectName, "OnInitialized",
            "[{\"id\":\"gold_1\",\"price\":\"$0.99\",\"priceCurrencyCode\":\"USD\",\"priceValue\":0.99},{\"id\":\"gold_2\",\"price\":\"$4.99\",\"priceCurrencyCode\":\"USD\",\"priceValue\":4.99}]");
        bed.Run("store:PurchaseClicked('gold_2')");
        Assert.Equal("gold_2", Store("InitiatePurchase").Single().Args[0]);
        bed.Answer(MyIAPManager.ObjectName, "ProcessPurchase", "{\"productId\":\"gold_2\",\"receipt\":\"" + Receipt + "\"}");

        Assert.Equal("ProductList,IAP", bed.Global("ids()"));
        Assert.True(bed.Event(1, "e.stateCode == '0' and #e.dataList == 2 and e.dataList[2].priceCurrencyCode == 'USD' and e.dataList[2].priceValue == 4.99"));
        Assert.True(bed.Event(2, "e.stateCode == '0' and e.purchase == '" + Receipt + "' and e.productId == 'gold_2'"));
        // The receipt has already reached the script, but the product stays pending and the plugin
        // has not been told to confirm, which leaves the script time to deliver the goods first.
        Assert.Equal(new[] { "gold_2" }, MyIAPManager.Instance.PendingProducts);
        Assert.Empty(Store("ConfirmPendingPurchase"));

        bed.Answer(MyIAPManager.ObjectName, "ProcessPurchase", "{\"productId\":\"gold_9\",\"receipt\":\"r\"}"); // not registered: told, never kept
        Assert.Equal(new[] { "gold_2" }, MyIAPManager.Instance.PendingProducts);
        // The unknown product is tried first. Single() below then proves that just gold_2 was
        // passed on to the plugin, and the warning covers gold_9.
        bed.Run("store:ConfirmPendingPurchase('gold_9') store:ConfirmPendingPurchase('gold_2')");

        Assert.Equal("gold_2", Store("ConfirmPendingPurchase").Single().Args[0]);
        Assert.Empty(MyIAPManager.Instance.PendingProducts);
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Warning, "[MyIAPManager] ConfirmPendingPurchase: gold_9 is not a product of the store"));
        Assert.False(bed.AnyLineContains(Receipt));
    }

    [Theory]
    [InlineData("OnPurchaseFailed", "{\"productId\":\"gold_1\",\"reason\":\"UserCancelled\"}", "IAP", "e.stateCode == '1' and e.result == 'User Purchase Cancel.'")]
    [InlineData("OnPurchaseFailed", "{\"productId\":\"gold_1\",\"reason\":\"PaymentDeclined\"}", "IAP", "e.stateCode == '-1' and e.result == 'PaymentDeclined'")]
    [InlineData("OnPurchaseFailed", "garbage", "IAP", "e.stateCode == '-1' and e.result == 'Unknown'")]
    [InlineData("OnInitializeFailed", "NoProductsAvailable", "ProductList", "e.stateCode == '-1' and e.result == 'NoProductsAvailable'")]
    public void A_listener_failure_gives_its_state_code_and_reason(string answer, string text, string id, string check)
    {
        // A cancelled purchase becomes state '1' with a fixed text, and another reason such as
        // PaymentDeclined becomes '-1' with the reason itself. Text that is not JSON still gives
        // an answer, with 'Unknown', so the script is not left waiting. OnInitializeFailed takes
        // its reason as plain text and answers under ProductList.
        bed.Run("Tessarin.MyIAPManager.Instance:IAPInit('[\"gold_1\"]')");
        bed.Answer(MyIAPManager.ObjectName, answer, text);

        Assert.Equal(id, bed.Global("ids()"));
        Assert.True(bed.Event(1, check));
    }

    [Theory]
    [InlineData("{not a list")]
    [InlineData("{\"id\":\"gold_1\"}")]
    public void A_product_list_that_cannot_be_read_is_logged_and_sends_nothing(string text)
    {
        bed.Run("Tessarin.MyIAPManager.Instance:IAPInit('[\"gold_1\"]')");
        // One text is not JSON and the other is a JSON object where a list is needed; both end in
        // one error line and no event.
        bed.Answer(MyIAPManager.ObjectName, "OnInitialized", text);

        Assert.Equal(0L, bed.Global("#got"));
        Assert.Equal(1, bed.Lua.Bed.Count(EngineLogKind.Error, "[ProductListReceived] "));
    }

    [Fact]
    public void A_purchase_answer_without_a_product_id_is_dropped_with_a_warning_and_no_receipt_in_the_log()
    {
        bed.Run("Tessarin.MyIAPManager.Instance:IAPInit('[\"gold_1\"]')");
        bed.Answer(MyIAPManager.ObjectName, "ProcessPurchase", "{\"receipt\":\"" + Receipt + "\"}");

        // Lua integers come back boxed as long, so the expected value has to be 0L; a plain 0
        // would not be equal.
        Assert.Equal(0L, bed.Global("#got"));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Warning, "[MyIAPManager] ProcessPurchase: the purchase is not a JSON object with a product id; dropped"));
        Assert.False(bed.AnyLineContains(Receipt));
    }
}
