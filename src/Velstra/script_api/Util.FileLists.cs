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
}
