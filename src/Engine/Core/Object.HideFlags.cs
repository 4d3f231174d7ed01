namespace Engine;

public partial class Object
{
    /// <summary>Marks for tools; the engine only keeps them.</summary>
    public HideFlags hideFlags { get; set; }
}
