namespace Engine;

/// <summary>One start of a clip as the silent backend saw it: what would have played, how loud, and when (unscaled game time).</summary>
public sealed record AudioPlayback(string Clip, AudioMix Mix, bool Loop, Vector3 Position, double StartedAt);
