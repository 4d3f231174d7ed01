namespace Velstra;

/// <summary>The analytics account of one account id: the attributes the scripts set on it.</summary>
public sealed class AnalyticsAccount
{
    public AnalyticsAccount(string accountId) => AccountId = accountId;

    public string AccountId { get; }
}
