namespace Velstra;

/// <summary>The download worker (registered as "ThreadManager").</summary>
public class ThreadManager : Manager
{
}
