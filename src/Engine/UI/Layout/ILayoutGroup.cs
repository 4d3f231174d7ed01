namespace Engine;

/// <summary>A layout controller that drives its children's rect transforms.</summary>
public interface ILayoutGroup : ILayoutController;
