namespace Engine;

/// <summary>Something that sets rect transform sizes and places during a layout rebuild, parents before children.</summary>
public interface ILayoutController
{
    /// <summary>Main thread, layout rebuild: sets horizontal sizes and places.</summary>
    void SetLayoutHorizontal();

    /// <summary>Main thread, layout rebuild: sets vertical sizes and places.</summary>
    void SetLayoutVertical();
}
