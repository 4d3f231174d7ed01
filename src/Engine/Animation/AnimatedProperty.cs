namespace Engine;

/// <summary>The values a clip's curves can drive, by the names the clip documents use.</summary>
internal enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    AnchoredPositionX, AnchoredPositionY,
    SizeDeltaX, SizeDeltaY,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>A canvas group's alpha, else the colour alpha of the graphic or sprite renderer.</summary>
    Alpha,
    FillAmount,
}
