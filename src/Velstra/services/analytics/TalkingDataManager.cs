using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// Analytics (registered as "TalkingDataManager"): every report goes, in order, to the collectors the scripts
/// enabled, and to no other, so nothing is sent without the scripts' opt-in; its end included. Main thread.
/// </summary>
public class TalkingDataManager : Manager
{
    public List<IDataCollector> collectorList = new();

    /// <summary>Creation, main thread: one collector, disabled until the scripts enable it.</summary>
    protected override void Awake()
    {
        collectorList = new List<IDataCollector> { new TalkingDataCollector { Enabled = false } };
    }

    /// <summary>Enables the collector at <paramref name="index"/>, counted from 1; there is no way back.</summary>
    public void SetCollectorEnabled(int index)
    {
        int i = index - 1;
        if (i >= 0 && i < collectorList.Count) collectorList[i].Enabled = true;
        Debug.Log("Open DataCollector:" + i);
    }

    public void OnStart(string channelId) => Each(c => c.OnStart(channelId));

    public void SetAccount(string accountId) => Each(c => c.SetAccount(accountId));

    public void SetAccountType(int accountType) => Each(c => c.SetAccountType(accountType));

    public void SetLevel(int level) => Each(c => c.SetLevel(level));

    public void SetGameServer(string server) => Each(c => c.SetGameServer(server));

    public void SetAccountName(string name) => Each(c => c.SetAccountName(name));

    public void SetGender(int gender) => Each(c => c.SetGender(gender));

    public void SetAge(int age) => Each(c => c.SetAge(age));

    public void OnChargeRequest(string orderId, string iapId, double currencyAmount, string currencyType, double virtualCurrencyAmount, string pyt) =>
        Each(c => c.OnChargeRequest(orderId, iapId, currencyAmount, currencyType, virtualCurrencyAmount, pyt));

    public void OnChargeSuccess(string orderId) => Each(c => c.OnChargeSuccess(orderId));

    public void OnReward(double virtualCurrencyAmount, string reason) => Each(c => c.OnReward(virtualCurrencyAmount, reason));

    public void OnPurchase(string item, int itemNumber, double priceInVirtualCurrency) =>
        Each(c => c.OnPurchase(item, itemNumber, priceInVirtualCurrency));

    public void OnUse(string item, int itemNumber) => Each(c => c.OnUse(item, itemNumber));

    public void OnBegin(string missionId) => Each(c => c.OnBegin(missionId));

    public void onCompleted(string missionId) => Each(c => c.onCompleted(missionId));

    public void onFailed(string missionId, string cause) => Each(c => c.onFailed(missionId, cause));

    public void OnEvent(string actionId, Dictionary<string, object> parameters) => Each(c => c.OnEvent(actionId, parameters));

    /// <summary>The scripts' form: a table of names to strings or numbers.</summary>
    public void OnEvent(string actionId, LuaTable parameters)
    {
        var values = new Dictionary<string, object>();
        foreach (var (key, value) in parameters.ToList())
            if (key is string name && value is not null) values[name] = value;
        OnEvent(actionId, values);
    }

    /// <summary>Destruction, main thread: ends the session of every enabled collector, then forgets them all.</summary>
    protected override void OnDestroy()
    {
        Each(c => c.OnDestroy());
        collectorList.Clear();
        Debug.Log("DataCollectorManager OnDestroy");
    }

    void Each(Action<IDataCollector> report)
    {
        foreach (var collector in collectorList)
            if (collector.Enabled) report(collector);
    }
}
