using Engine;

namespace Velstra;

public partial class SDLManager
{
    string LocalFileListPath => dataPath + AppConst.UpdatefilelistName;

    public void loadLocalFileMap()
    {
        var path = LocalFileListPath;
        if (File.Exists(path)) Util.ParseTxt(path, ref local_file_map);
        else local_file_map = new Dictionary<string, FileData>(StringComparer.Ordinal);
        last_local_file_map_count = local_file_map.Count;
    }

    /// <summary>Whether the file is present and current; a present, unrecorded file with the right MD5 is recorded.</summary>
    public bool CompareFile(FileData url_file)
    {
        var name = url_file._abName;
        if (local_file_map.TryGetValue(name, out var local))
        {
            if (SameMd5(local._md5, url_file._md5)) return true;
            RemoveFileMap(name);
            return false;
        }
        if (RelativeContentPath.Check(name) != null) return false;
        if (!FileMatches(dataPath + name, url_file._md5)) return false;
        AddLoadFileMap(url_file);
        return true;
    }

    public void AddLoadFileMap(FileData fileData)
    {
        local_file_map[fileData._abName] = fileData;
        last_local_file_map_count = -1;
        CheckOutPut(false);
    }

    public void RemoveFileMap(string abName)
    {
        if (local_file_map.Remove(abName)) last_local_file_map_count = -1;
    }

    /// <summary>Writes the map now when <paramref name="foce"/>, else if it changed and the last write is long enough ago.</summary>
    public void CheckOutPut(bool foce)
    {
        if (foce) WriteLocalFileList();
        else if (Time.time - last_out_put_file_time >= OutPutIntervalSeconds) OutPutLocalFileList();
    }

    /// <summary>Writes the map if it changed since the last write.</summary>
    public void OutPutLocalFileList()
    {
        if (local_file_map.Count != last_local_file_map_count) WriteLocalFileList();
    }

    // The frame copies the entries; the encoding and the disk work happen on the background writer, where a failed
    // write is logged and retried.
    void WriteLocalFileList()
    {
        last_out_put_file_time = Time.time;
        BackgroundFileWriter.Enqueue(LocalFileListPath, FileList.Snapshot(local_file_map));
        last_local_file_map_count = local_file_map.Count;
    }

    public void SetVersion(int big, int small)
    {
        this.big = big;
        this.small = small;
    }

    void WriteVersionIfDue()
    {
        if (!is_update_ness_finish || is_write_version) return;
        BackgroundFileWriter.Enqueue(dataPath + AppConst.VersionFileName, VersionFile.Encode(big, small));
        is_write_version = true;
    }
}
