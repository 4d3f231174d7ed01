using Engine;

namespace Velstra;

// Network and device checks.
public static partial class Util
{
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Half-float RGBA textures: both backends (OpenGL 3.3 and headless) have them.</summary>
    public static bool IsSupportGPU() => true;

    public static bool IsAndroid64bit() => IntPtr.Size == 8;

    /// <summary>The start-up command runs only when this holds; nothing is missing on our platforms.</summary>
    public static bool CheckEnvironment() => true;
}
