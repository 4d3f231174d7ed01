namespace Engine;

/// <summary>The steps of the canvas update, in order: layout steps for the layout queue, render steps for the graphic queue.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}
