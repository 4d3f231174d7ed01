using Engine;

namespace Velstra;

// Recording the bundles a run uses, for the filter file list that chooses a reduced package. Desktop only.
public partial class ResourceManager
{
    public bool is_filter;

    /// <summary>Scene (map) ids recorded while <see cref="is_filter"/> is on.</summary>
    public List<int> filter_scene = new();

    /// <summary>Real paths of the bundles loaded while <see cref="is_filter"/> is on; locked while the list file is made.</summary>
    public List<string> filter_list = new();

    static string FilterFolder => PlatformFolders.Current.DesktopContentFolder;

    /// <summary>Switches the recording; on a phone it stays off.</summary>
    public void SetFilterFlag(bool filter)
    {
        if (Application.isMobilePlatform) return;
        is_filter = filter;
    }

    public void AddFilterScene(int scene_id)
    {
        if (is_filter && !filter_scene.Contains(scene_id)) filter_scene.Add(scene_id);
    }

    /// <summary>
    /// The filter file list as JSON: the recorded bundles with the update-screen bundles, then the map bundles
    /// whose file names hold a recorded scene id. Sizes come from the package's "StreamingAssets/" folder; no MD5.
    /// </summary>
    public string GetFilterFileNamePath()
    {
        foreach (var always in new[] { PackageLayout.UpdateScreenBundle, PackageLayout.UpdateImageBundle })
            if (!filter_list.Contains(always)) filter_list.Add(always);
        var files = filter_list.Select(name => Util.GetFileInfoJsonTxt(name, false)).ToList();
        var mapFolder = FilterFolder + AppConst.MapAssetDir;
        if (Directory.Exists(mapFolder))
        {
            foreach (var path in Directory.EnumerateFiles(mapFolder))
            {
                var fileName = Path.GetFileName(path);
                var extension = Path.GetExtension(fileName);
                if (extension is ".manifest" or ".meta") continue;
                var relative = AppConst.MapAssetDir + fileName;
                if (filter_list.Contains(relative)) continue;
                if (filter_scene.Any(id => fileName.Contains(id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)))
                    files.Add(Util.GetFileInfoJsonTxt(relative.ToLowerInvariant(), false));
            }
        }
        return JsonUtil.SerializeObject(files);
    }

    /// <summary>Writes the filter file list into the package's "StreamingAssets/" folder, replacing it; only while recording.</summary>
    public void OutPutFilterFileList()
    {
        if (!is_filter) return;
        lock (filter_list)
        {
            Directory.CreateDirectory(FilterFolder);
            File.WriteAllText(FilterFolder + AppConst.FilterfilelistName, GetFilterFileNamePath());
        }
    }
}
