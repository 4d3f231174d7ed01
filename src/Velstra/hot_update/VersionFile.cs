using System.Text;
using Engine;

namespace Velstra;

/// <summary>The local "version.json": the resource version present in the data path.</summary>
public static class VersionFile
{
    /// <summary>The recorded version; a missing or empty file counts as 1.1, bad text as well (with an error line).</summary>
    public static JsonVersionConfig Read(string path)
    {
        var text = File.Exists(path) ? File.ReadAllText(path) : "";
        return JsonUtil.DeserializeObject(text, BootJsonContext.Default.JsonVersionConfig);
    }

    /// <summary>"big.small" of the version present in the data path: what analytics and crash reports name as the game's release.</summary>
    public static string Current()
    {
        var version = Read(Util.DataPath + AppConst.VersionFileName);
        return $"{version.version_big}.{version.version_small}";
    }

    /// <summary>Replaces the file with the given version and empty CDN fields (<see cref="AtomicFile"/>).</summary>
    public static void Write(string path, int big, int small) => AtomicFile.WriteAllBytes(path, Encode(big, small));

    /// <summary>The file's content for the given version.</summary>
    public static byte[] Encode(int big, int small) =>
        Encoding.UTF8.GetBytes(new JsonVersionConfig { version_big = big, version_small = small }.ToJson());
}
