namespace Velstra;

/// <summary>One analytics service behind the analytics manager: each report becomes that service's call. Main thread.</summary>
public interface IDataCollector
{
    bool Enabled { get; set; }

    void OnStart(string channelId);

    void SetAccount(string accountId);

    void SetAccountType(int accountType);

    void SetLevel(int level);

    void SetGameServer(string server);

    void SetAccountName(string name);

    void SetGender(int gender);

    void SetAge(int age);

    void OnChargeRequest(string orderId, string iapId, double currencyAmount, string currencyType, double virtualCurrencyAmount, string pyt);

    void OnChargeSuccess(string orderId);

    void OnReward(double virtualCurrencyAmount, string reason);

    void OnPurchase(string item, int itemNumber, double priceInVirtualCurrency);

    void OnUse(string item, int itemNumber);

    void OnBegin(string missionId);

    void onCompleted(string missionId);

    void onFailed(string missionId, string cause);

    void OnEvent(string actionId, Dictionary<string, object> parameters);

    void OnDestroy();
}
