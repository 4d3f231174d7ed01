namespace Engine;

/// <summary>What a sounding source sends to the device: volume 0..1 after the listener and distance, pan -1 (left) to 1 (right), pitch.</summary>
public readonly record struct AudioMix(float Volume, float Pan, float Pitch);
