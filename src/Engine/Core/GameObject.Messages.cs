// GameObject itself, with the list of its other parts, is in Core/GameObject.cs.
namespace Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// Calls the method named <paramref name="methodName"/> (taking <paramref name="value"/> or nothing) on every
    /// behaviour of this object, now. Inactive objects get no messages. An exception in a receiver is logged.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        if (activeInHierarchy)
        {
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i] is not ScriptBehaviour behaviour || !IsAlive(behaviour)) continue;
                if (MessageMethods.Message(behaviour.GetType(), methodName) is not { } call) continue;
                received = true;
                try { call(behaviour, value); }
                catch (Exception e) { Debug.LogException(e, behaviour); }
            }
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver on '{name}'!");
    }
}
