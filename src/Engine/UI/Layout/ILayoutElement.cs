namespace Engine;

/// <summary>
/// Something with layout sizes: minimum, preferred and flexible (share of leftover space) along each axis; a
/// negative value means "no opinion". When several elements sit on one object, the highest
/// <see cref="layoutPriority"/> with an opinion wins. The Calculate methods run first, children before parents.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Main thread, layout rebuild: works out the horizontal sizes.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Main thread, layout rebuild: works out the vertical sizes (after all horizontal layout is set).</summary>
    void CalculateLayoutInputVertical();

    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}
