namespace Velstra;

/// <summary>Analytics events (registered as "TalkingDataManager").</summary>
public class TalkingDataManager : Manager
{
}
