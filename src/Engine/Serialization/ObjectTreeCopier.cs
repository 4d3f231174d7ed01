namespace Engine;

/// <summary>
/// Deep copies of object trees: the same objects, components and serialised fields, with references into the
/// tree pointing at the copies and references outside it kept. The copy is built outside any scene.
/// </summary>
internal sealed class ObjectTreeCopier
{
    readonly TreeCopyContext _context = new();
    readonly List<(Component original, Component copy)> _components = new();

    ObjectTreeCopier() { }

    /// <summary>The copy of the tree under <paramref name="root"/> and the copy of each of its objects.</summary>
    public static (GameObject copy, IReadOnlyDictionary<Object, Object> copies) Copy(GameObject root)
    {
        var copier = new ObjectTreeCopier();
        var copy = copier.CopyStructure(root, null);
        try
        {
            foreach (var (original, component) in copier._components)
                RecordCodec.CopyMembers(original, component, ComponentType.Of(original.GetType()).Members, copier._context);
        }
        catch
        {
            TreeObjects.Discard(copy);
            throw;
        }
        return (copy, copier._context.Copies);
    }

    GameObject CopyStructure(GameObject original, Transform? parent)
    {
        var copy = TreeObjects.CreateGameObject(original.name);
        try
        {
            if (parent is not null) TreeObjects.Attach(copy, parent);
            copy.tag = original.tag;
            copy.layer = original.layer;
            TreeObjects.SetActive(copy, original.activeSelf);
            _context.Copies.Add(original, copy);
            foreach (var component in TreeObjects.ComponentsOf(original))
            {
                var type = component.GetType();
                Component copied;
                if (component is Transform)
                    copied = TreeObjects.UseTransform(copy, type) ?? throw new InvalidOperationException($"cannot copy a {type.Name}");
                else
                {
                    copied = ComponentType.Of(type).Create()
                        ?? throw new InvalidOperationException($"cannot copy {type.Name} of \"{original.name}\": it has no parameterless constructor");
                    TreeObjects.AddComponent(copy, copied);
                }
                if (TreeObjects.IsEnabled(component) is { } enabled) TreeObjects.SetEnabled(copied, enabled);
                _context.Copies.Add(component, copied);
                _components.Add((component, copied));
            }
            var transform = original.transform;
            for (var i = 0; i < transform.childCount; i++) CopyStructure(transform.GetChild(i).gameObject, copy.transform);
        }
        catch when (parent is null)
        {
            TreeObjects.Discard(copy);
            throw;
        }
        return copy;
    }
}
