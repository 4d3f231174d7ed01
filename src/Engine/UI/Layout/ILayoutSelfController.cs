namespace Engine;

/// <summary>A layout controller that drives its own rect transform; runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController;
