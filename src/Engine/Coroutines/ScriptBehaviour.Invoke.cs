// ScriptBehaviour's lifecycle is in Core/ScriptBehaviour.cs.
namespace Engine;

public partial class ScriptBehaviour
{
    // Most behaviours never invoke: their destruction then skips the walk over the pending calls.
    bool _hasInvoked;

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => Schedule(methodName, time, 0);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "the repeat rate must be above 0");
        Schedule(methodName, time, repeatRate);
    }

    public void CancelInvoke() => CancelInvoke(null);

    public void CancelInvoke(string? methodName)
    {
        if (_hasInvoked && IsAttached) gameObject.WorldLoop.Invokes.Cancel(this, methodName);
    }

    public bool IsInvoking() => IsInvoking(null);

    public bool IsInvoking(string? methodName) => _hasInvoked && IsAttached && gameObject.WorldLoop.Invokes.IsInvoking(this, methodName);

    void Schedule(string methodName, float time, float repeatRate)
    {
        if (MessageMethods.Parameterless(GetType(), methodName) is not { } call)
        {
            Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        _hasInvoked = true;
        double due = Time.timeAsDouble + Math.Max(0f, time);
        gameObject.WorldLoop.Invokes.Add(new ScheduledInvoke(this, methodName, call, due, repeatRate));
    }
}
