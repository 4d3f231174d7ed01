namespace Velstra;

// Readers of the text and JSON file lists.
public static partial class Util
{
    public static void ParseTxt(string path, ref Dictionary<string, string> map) =>
        ParseTxt(File.ReadAllLines(path), ref map);

    /// <summary>
    /// A new map from "key|value" lines: carriage returns are dropped from the value, a later key wins,
    /// lines with an empty key are skipped and a key without "|" maps to "".
    /// </summary>
    public static void ParseTxt(string[] file_lines, ref Dictionary<string, string> map)
    {
        map = new Dictionary<string, string>();
        foreach (var line in file_lines)
        {
            var fields = line.Split('|');
            if (fields[0].Length == 0) continue;
            map[fields[0]] = fields.Length > 1 ? fields[1].Replace("\r", "") : "";
        }
    }

    /// <summary>A new file map from the JSON list file at <paramref name="path"/>.</summary>
    public static void ParseTxt(string path, ref Dictionary<string, FileData> map) => map = FileList.ReadFile(path);

    /// <summary>A new file map from JSON list text; invalid text gives an empty map and an error line.</summary>
    public static void ParseJson(string json, ref Dictionary<string, FileData> map) => map = FileList.Parse(json);

    /// <summary>The list entry of a file of the package's StreamingAssets folder.</summary>
    public static JsonAbInfo GetFileInfoJsonTxt(string abName, bool isNeedMd5 = true)
    {
        var path = PlatformFolders.Current.DesktopContentFolder + abName;
        return new JsonAbInfo { abName = abName, md5 = isNeedMd5 ? md5file(path) : "", size = GetFileSize(path) };
    }

    public static JsonAbInfo GetFileInfoJsonTxt(FileData fileData) =>
        new() { abName = fileData._abName, md5 = fileData._md5, size = fileData._size, version = fileData._version };
}
