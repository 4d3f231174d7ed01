namespace Velstra;

/// <summary>The silent background downloader (registered as "Silence").</summary>
public class SDLManager : Manager
{
}
