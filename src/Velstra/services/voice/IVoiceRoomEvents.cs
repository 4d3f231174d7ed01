namespace Velstra;

/// <summary>What the voice server tells the engine; called on the main thread, from the engine's poll.</summary>
internal interface IVoiceRoomEvents
{
    void Joined(int code, string room, int member);

    void Quitted(int code, string room, int member);

    void Heard(string room, int member, byte[] packet);

    void Disconnected(int code, string reason);
}
