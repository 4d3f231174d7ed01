/*
 * Turns game reports into named JSON events and passes each to the Track method of one analytics
 * client. The client is built on first use and kept in a field until OnDestroy, which sends the
 * closing event, disposes it and clears the field. Account attributes such as level or age go
 * through Attribute, which needs the account stored by SetAccount, so SetAccount has to come
 * first. The enabled flag is not tested here: TalkingDataManager reads it before it forwards a
 * report.
 */
using System.Text.Json.Nodes;

namespace Velstra;

/// <summary>
/// The shipped collector: reports become events of our own analytics client (<see cref="AnalyticsClient"/>),
/// sent to the configured collector endpoint (<c>analyticsUrl</c>) under the configured application id
/// (<c>talkingDataAppId</c>). The session starts once per collector. Main thread.
/// </summary>
public class TalkingDataCollector : IDataCollector
{
    public const string QueueFile = "analytics/talkingdata_queue.jsonl";

    /// <summary>
    /// Read when the collector is constructed, and empty if no configuration is loaded by then;
    /// Client reads it again in that case.
    /// </summary>
    public string appID = AppConst.appConfig?.talkingDataAppId ?? "";
    public bool enabled = true;
    /// <summary>
    /// Set by the first OnStart and left set by OnDestroy, so one collector sends session_start at
    /// most once.
    /// </summary>
    public bool is_init;
    public AnalyticsAccount? account;

    /// <summary>
    /// Null before the first report and again after OnDestroy. Code that must not create a client
    /// tests this field instead of the property.
    /// </summary>
    AnalyticsClient? _client;

    public bool Enabled { get => enabled; set => enabled = value; }

    /// <summary>The client, made on the first report: the configuration and the data folder are known by then.</summary>
    public AnalyticsClient Client
    {
        get
        {
            if (_client is not null) return _client;
            if (appID.Length == 0) appID = AppConst.appConfig?.talkingDataAppId ?? "";
            var config = AppConst.appConfig;
            return _client = new AnalyticsClient(appID, config?.analyticsUrl ?? "", Util.DataPath + QueueFile, AnalyticsIdentity.ForThisRun(),
                config?.analyticsQueueBytes ?? AnalyticsQueue.DefaultMaxBytes, Util.DataPath);
        }
    }

    public void OnStart(string channelId)
    {
        if (is_init) return;
        is_init = true;
        Client.Track("session_start", new JsonObject { ["channel"] = channelId });
    }

    public void SetAccount(string accountId)
    {
        // Stored before the event is tracked; from here on Attribute has an id to send. A second
        // call replaces the account and sends another event.
        account = new AnalyticsAccount(accountId);
        Client.Track("account", new JsonObject { ["account_id"] = accountId });
    }

    public void SetAccountType(int accountType) => Attribute("account_type", accountType);

    public void SetLevel(int level) => Attribute("level", level);

    public void SetGameServer(string server) => Attribute("game_server", server);

    public void SetAccountName(string name) => Attribute("account_name", name);

    public void SetGender(int gender) => Attribute("gender", gender);

    public void SetAge(int age) => Attribute("age", age);

    /// <summary>
    /// The success report carries only the order id, so amounts and currency are known from this
    /// event alone and the two are matched by order_id.
    /// </summary>
    public void OnChargeRequest(string orderId, string iapId, double currencyAmount, string currencyType, double virtualCurrencyAmount, string pyt) =>
        Client.Track("charge_request", new JsonObject
        {
            ["order_id"] = orderId,
            ["iap_id"] = iapId,
            ["currency_amount"] = currencyAmount,
            ["currency_type"] = currencyType,
            ["virtual_currency_amount"] = virtualCurrencyAmount,
            ["payment_type"] = pyt,
        });

    public void OnChargeSuccess(string orderId) => Client.Track("charge_success", new JsonObject { ["order_id"] = orderId });

    public void OnReward(double virtualCurrencyAmount, string reason) =>
        Client.Track("reward", new JsonObject { ["virtual_currency_amount"] = virtualCurrencyAmount, ["reason"] = reason });

    public void OnPurchase(string item, int itemNumber, double priceInVirtualCurrency) =>
        Client.Track("purchase", new JsonObject { ["item"] = item, ["item_number"] = itemNumber, ["price"] = priceInVirtualCurrency });

    public void OnUse(string item, int itemNumber) => Client.Track("use", new JsonObject { ["item"] = item, ["item_number"] = itemNumber });

    public void OnBegin(string missionId) => Client.Track("mission_begin", new JsonObject { ["mission_id"] = missionId });

    public void onCompleted(string missionId) => Client.Track("mission_completed", new JsonObject { ["mission_id"] = missionId });

    public void onFailed(string missionId, string cause) =>
        Client.Track("mission_failed", new JsonObject { ["mission_id"] = missionId, ["cause"] = cause });

    /// <summary>Strings stay strings and numbers numbers; anything else is sent as its text.</summary>
    public void OnEvent(string actionId, Dictionary<string, object> parameters)
    {
        var values = new JsonObject();
        foreach (var (key, value) in parameters)
        {
            // Each listed type has its own conversion to a JSON value, so the arms keep 3 as a
            // number and true as a boolean. A type outside the list, such as a decimal 2.5, falls
            // to the last arm and becomes text.
            values[key] = value switch
            {
                null => null,
                string s => s,
                bool b => b,
                double d => d,
                float f => f,
                long l => l,
                int i => i,
                _ => value.ToString(),
            };
        }
        Client.Track("event", new JsonObject { ["action_id"] = actionId, ["parameters"] = values });
    }

    /// <summary>Ends the session; the client stops, and what it could not send waits on disk for the next run.</summary>
    public void OnDestroy()
    {
        // Tests the field because the property would build a client just to close it. The closing
        // event must be tracked before Dispose.
        if (_client is null) return;
        _client.Track("session_end");
        _client.Dispose();
        _client = null;
    }

    void Attribute(string name, JsonNode value)
    {
        // Without an account the value is dropped, not kept for later. After SetAccount("p1"),
        // SetLevel(12) sends the event "level" with account_id "p1" and value 12.
        if (account is null) return;
        Client.Track(name, new JsonObject { ["account_id"] = account.AccountId, ["value"] = value });
    }
}
