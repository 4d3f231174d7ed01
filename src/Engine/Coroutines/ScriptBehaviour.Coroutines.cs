// ScriptBehaviour's lifecycle is in Core/ScriptBehaviour.cs.
using System.Collections;

namespace Engine;

public partial class ScriptBehaviour
{
    List<Coroutine>? _coroutines;

    /// <summary>
    /// Runs <paramref name="routine"/> now up to its first yield, then frame by frame. It stops when this behaviour
    /// is destroyed or its object deactivated; disabling the behaviour alone leaves it running.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAttached || IsDestroyed || !gameObject.activeInHierarchy)
        {
            string objectName = IsAttached ? gameObject.name : name;
            Debug.LogError($"Coroutine couldn't be started because the game object '{objectName}' is inactive!");
            return new Coroutine(this, routine, null) { Wait = CoroutineWait.Done };
        }
        return gameObject.WorldLoop.Coroutines.Start(this, routine, parent: null);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        gameObject.WorldLoop.Coroutines.Stop(routine);
    }

    /// <summary>Stops the coroutine that runs <paramref name="routine"/> (the enumerator given to StartCoroutine).</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || _coroutines is null) return;
        foreach (Coroutine c in _coroutines)
        {
            if (!ReferenceEquals(c.Routine, routine)) continue;
            gameObject.WorldLoop.Coroutines.Stop(c);
            return;
        }
    }

    public void StopAllCoroutines()
    {
        if (_coroutines is null || _coroutines.Count == 0) return;
        CoroutineScheduler scheduler = gameObject.WorldLoop.Coroutines;
        while (_coroutines.Count > 0) scheduler.Stop(_coroutines[^1]);
    }

    internal void AddCoroutine(Coroutine coroutine) => (_coroutines ??= new List<Coroutine>()).Add(coroutine);

    internal void RemoveCoroutine(Coroutine coroutine) => _coroutines?.Remove(coroutine);
}
