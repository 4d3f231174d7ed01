namespace Velstra;

/// <summary>Background music and sound effects; not created at start-up (registered as "SoundManager").</summary>
public class SoundManager : Manager
{
}
