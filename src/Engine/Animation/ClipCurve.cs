namespace Engine;

/// <summary>One curve of a clip: the object at <see cref="Path"/> below the animated root and the value it drives.</summary>
internal sealed record ClipCurve(string Path, AnimatedProperty Property, AnimationCurve Curve);
