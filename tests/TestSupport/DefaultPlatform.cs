using Engine;

namespace Velstra.TestSupport;

/// <summary>The platform state tests hand back: the real desktop platform, with its data under the temporary folder, never the user's home.</summary>
public static class DefaultPlatform
{
    public static void Restore() => Application.Configure(new PlatformOptions
    {
        PackagePath = Path.GetTempPath(),
        PersistentPath = Path.Combine(Path.GetTempPath(), "velstra-tests", "default"),
    });
}
