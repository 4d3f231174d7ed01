namespace Engine;

public partial class Object
{
    /// <summary>
    /// A deep copy of <paramref name="original"/> (a game object, or a component and the object it sits on) with
    /// its whole tree: references inside the tree point at the copies, references outside it are kept. The copy
    /// is named "name(Clone)", joins the active scene at the original's world position and rotation, and its
    /// components wake as new ones do. Main thread.
    /// </summary>
    public static T Instantiate<T>(T original) where T : Object => (T)Place(original, null, true, null);

    /// <summary>As <see cref="Instantiate{T}(T)"/>, under <paramref name="parent"/> with the original's local position, rotation and scale.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : Object => (T)Place(original, parent, false, null);

    /// <summary>Under <paramref name="parent"/>; with <paramref name="instantiateInWorldSpace"/> the copy keeps the original's world position and rotation.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        (T)Place(original, parent, instantiateInWorldSpace, null);

    /// <summary>At a world <paramref name="position"/> and <paramref name="rotation"/>, in the active scene.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        (T)Place(original, null, true, (position, rotation));

    /// <summary>Under <paramref name="parent"/>, at a world <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        (T)Place(original, parent, true, (position, rotation));

    public static Object Instantiate(Object original) => Instantiate<Object>(original);

    public static Object Instantiate(Object original, Transform? parent) => Instantiate<Object>(original, parent);

    public static Object Instantiate(Object original, Transform? parent, bool instantiateInWorldSpace) =>
        Instantiate<Object>(original, parent, instantiateInWorldSpace);

    public static Object Instantiate(Object original, Vector3 position, Quaternion rotation) => Instantiate<Object>(original, position, rotation);

    public static Object Instantiate(Object original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Instantiate<Object>(original, position, rotation, parent);

    static Object Place(Object original, Transform? parent, bool worldSpace, (Vector3 position, Quaternion rotation)? pose)
    {
        if (!IsAlive(original)) throw new ArgumentException("the object to instantiate is null or destroyed", nameof(original));
        var source = original switch
        {
            GameObject gameObject => gameObject,
            Component component => component.gameObject,
            _ => throw new ArgumentException($"a {original.GetType().Name} cannot be instantiated; only game objects and components can", nameof(original)),
        };
        var (copy, copies) = ObjectTreeCopier.Copy(source);
        copy.name = source.name + "(Clone)";

        var from = source.transform;
        var to = copy.transform;
        var (position, rotation) = pose ?? (from.position, from.rotation);
        if (parent is null || worldSpace)
        {
            // the copy has the original's local values; give it world ones before it moves
            to.position = position;
            to.rotation = rotation;
        }
        if (parent is null) TreeObjects.EnterActiveScene(copy);
        else TreeObjects.EnterUnder(copy, parent, worldSpace);
        return copies[original];
    }
}
