namespace Velstra;

/// <summary>Voice messages (registered as "VoiceManager").</summary>
public class VoiceManageer : Manager
{
}
