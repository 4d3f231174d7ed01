namespace Velstra;

/// <summary>Base of every JSON record of the shell.</summary>
public class IJson
{
    public string ToJson() => JsonUtil.SerializeObject(this);
}
