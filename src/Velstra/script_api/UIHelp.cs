using Engine;

namespace Velstra;

/// <summary>
/// Small UI and scene operations the scripts call many times per frame. Values go in and out as plain numbers,
/// and every operation treats a destroyed object like null: setters do nothing, numeric getters return 0.
/// Partial files group the operations by concern.
/// </summary>
public static partial class UIHelp
{
    public static bool CheckNil(Transform? t) => !Engine.Object.IsAlive(t);

    public static bool CheckNil(GameObject? go) => !Engine.Object.IsAlive(go);

    public static bool CheckNil(Component? c) => !Engine.Object.IsAlive(c);

    public static bool CheckNil(Engine.Object? obj) => !Engine.Object.IsAlive(obj);
}
