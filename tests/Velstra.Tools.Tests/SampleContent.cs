using System.Security.Cryptography;

namespace Velstra.Tools.Tests;

/// <summary>A small built-content folder such as the bundles and scripts commands produce.</summary>
internal static class SampleContent
{
    public static readonly Dictionary<string, int> Files = new()
    {
        ["lua/lua.luac"] = 1536,
        ["lua/lua_ui.luac"] = 100,
        ["asset/login.rbnd"] = 2560,
        ["asset/preload_prefab.rbnd"] = 300,
        ["asset/ui/icons.rbnd"] = 40_000,
        ["mapasset/1001.rbnd"] = 1535,
        ["StreamingAssets"] = 50,
    };

    /// <summary>Built-in resources: in the package asset folder only.</summary>
    public const string Resources = "resources.rbnd";

    /// <summary>Writes the files (deterministic bytes) and a manifest companion under <paramref name="folder"/>.</summary>
    public static string Create(TempFolder scratch, string folder = "content")
    {
        var random = new Random(1);
        foreach (var (name, size) in Files)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            scratch.File(folder + "/" + name, bytes);
        }
        scratch.File(folder + "/asset/preload_prefab.rbnd", UpdateScreen("UpdateView"));
        scratch.File(folder + "/StreamingAssets.manifest", "ManifestFileVersion: 0");
        scratch.File(folder + "/" + Resources, "built-in resources");
        return scratch.Root + folder;
    }

    /// <summary>An update-screen bundle whose one object template is named <paramref name="name"/>.</summary>
    public static byte[] UpdateScreen(string name)
    {
        var writer = new Engine.AssetBundleWriter("asset/preload_prefab.rbnd");
        writer.AddPrefab($"asset/preload_prefab/{name}.prefab",
            System.Text.Encoding.UTF8.GetBytes("""{"version":1,"root":{"id":1,"name":"NAME","components":[{"id":2,"type":"Transform"}]}}""".Replace("NAME", name)));
        return writer.ToArray();
    }

    public static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
}
