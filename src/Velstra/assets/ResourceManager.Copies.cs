using System.Collections;
using Engine;
using Object = Engine.Object;

namespace Velstra;

// The queue of object copies that scripts ask for with a callback: one copy per frame, in order.
public partial class ResourceManager
{
    readonly Queue<PrefabCopyRequest> _prefabCopies = new();
    bool _prefabCopying;

    /// <summary>Coroutine on the main thread: makes the queued copies, one per resumption, while any are queued.</summary>
    IEnumerator CopyPrefabs()
    {
        _prefabCopying = true;
        try
        {
            while (_prefabCopies.TryDequeue(out var request))
            {
                GameObject? copy = null;
                if (request.Original is { } original && original) copy = Object.Instantiate(original);
                else if (GetPrefab(request.AbName, request.AssetName) is { } template) copy = Object.Instantiate(template);
                else Debug.LogError($"no template {request.AssetName} in the loaded bundle {request.AbName}");
                if (request.CallBack is { } callBack)
                {
                    if (callBack.IsAlive) callBack.Call(copy);
                    callBack.Dispose();
                }
                yield return null;
            }
        }
        finally { _prefabCopying = false; }
    }
}
