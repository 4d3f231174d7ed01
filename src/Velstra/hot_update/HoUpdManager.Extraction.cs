/*
 * Unpacks the package's archives into an emptied data path on first run and judges whether an
 * earlier extraction was complete. OnExtractResource copies the archive list, reads it, then
 * unpacks one archive after another, showing progress after each. File errors come back from Try
 * as text, and the coroutine turns them into Fail and stops. The marker file is written after the
 * last archive, and IsInstalled looks for it, so an interrupted or failed run does not count as
 * installed.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Velstra;

// First-run extraction of the package's pack archives into the data path.
public partial class HoUpdManager
{
    /// <summary>
    /// Written into the data path after the last archive is unpacked. Without it an extraction that was cut short
    /// would pass for a complete one as soon as its first archive had brought "lua/" and "upd_files.json".
    /// </summary>
    public const string ExtractionMarkerFile = "unpack_complete.txt";

    /// <summary>Whether the data path holds a complete extraction (a writable desktop package is read in place).</summary>
    bool IsInstalled()
    {
        // These three must exist on every platform; the marker is asked for only where the package
        // is unpacked.
        if (!Directory.Exists(dataPath) || !Directory.Exists(dataPath + AppConst.LuaAssetsDir) || !File.Exists(dataPath + AppConst.UpdatefilelistName))
            return false;
        return !PlatformFolders.Current.UnpacksPackage || File.Exists(dataPath + ExtractionMarkerFile);
    }

    /// <summary>
    /// Ends in one of three ways: CheckLocalVersion for a package read in place, Fail on an error,
    /// or CheckTimeline once all archives are unpacked.
    /// </summary>
    IEnumerator OnExtractResource()
    {
        Debug.LogWarning("extracting the package's content into " + dataPath);
        // Must stay ahead of the deletion below: a package read in place would otherwise lose its
        // data folder with nothing unpacked to replace it.
        if (!PlatformFolders.Current.UnpacksPackage)
        {
            CheckLocalVersion();
            yield break;
        }
        // Removes the old marker together with the content, so a run cut short from here on is
        // seen as incomplete.
        if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
        Directory.CreateDirectory(dataPath);
        var config = AppConst.appConfig;
        go?.SetText(config?.installIng ?? "");

        var listFile = dataPath + PackFileList.FileName;
        string? copyError = null;
        // Android reads package content through a web request, other platforms copy it as a file;
        // both leave their failure in copyError.
        if (Application.platform == RuntimePlatform.Android)
        {
            using var request = WebRequest.Get(resPath + PackFileList.FileName);
            yield return request.SendWebRequest();
            if (request.error != null)
            {
                Debug.LogWarning("init data error:" + request.error);
                copyError = request.error;
            }
            else
            {
                File.WriteAllBytes(listFile, request.downloadHandler?.data ?? []);
            }
            yield return null;
        }
        else
        {
            copyError = Try(() => File.Copy(resPath + PackFileList.FileName, listFile, overwrite: true));
        }
        if (copyError != null)
        {
            Fail($"the package's {PackFileList.FileName} could not be read: {copyError}");
            yield break;
        }
        yield return new WaitForEndOfFrame();

        List<PackFileListEntry> archives;
        try
        {
            // A malformed list raises FormatException and ends the extraction before any archive
            // is touched.
            archives = PackFileList.ReadFile(listFile);
        }
        catch (FormatException e)
        {
            Fail(e.Message);
            yield break;
        }
        long totalSize = archives.Sum(archive => archive.Size);
        Debug.Log("========totleSize = " + totalSize.ToString(CultureInfo.InvariantCulture));

        while (go != null && !go.isCanDecompression) yield return new WaitForSeconds(0.05f);

        long doneSize = 0;
        // The header has no increment: index moves on after an archive succeeds, so below it
        // equals the number of archives finished.
        for (int index = 0; index < archives.Count;)
        {
            var archive = archives[index];
            var source = resPath + archive.Path;
            var copy = dataPath + archive.Path;
            if (AppConst.isDebug) Debug.Log("正在解包文件:>" + source);
            // The archive's path may contain folders, and the data path has just been emptied.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            string? error = null;
            if (Application.platform == RuntimePlatform.Android)
            {
                using var request = WebRequest.Get(source);
                yield return request.SendWebRequest();
                if (request.error != null)
                {
                    Debug.LogWarning("init data error:" + request.error);
                    error = request.error;
                }
                else
                {
                    var bytes = request.downloadHandler?.data ?? [];
                    // Unpacks straight from memory, so no copy of the archive is written on this
                    // branch.
                    error = Try(() => DeCompressCtrl.DeCompressFromByte(dataPath, bytes, archive.Path));
                }
            }
            else
            {
                error = File.Exists(source)
                    ? Try(() =>
                    {
                        File.Delete(copy);
                        File.Copy(source, copy, overwrite: true);
                        DeCompressCtrl.DeCompressFromFile(copy, dataPath);
                    })
                    : "the archive is missing";
            }
            // Runs after success and failure alike. Its result is dropped because a leftover copy
            // should not stop the extraction, and deleting a file that does not exist raises
            // nothing.
            Try(() => File.Delete(copy));
            // Leaving here skips the marker, so the next IsInstalled check fails and the archives
            // before this one do not pass for a full install.
            if (error != null)
            {
                Fail($"pack archive \"{archive.Path}\" could not be unpacked: {error}");
                yield break;
            }
            index++;
            doneSize += archive.Size;
            ShowExtractionProgress(index, archives.Count, doneSize, totalSize);
            yield return new WaitForEndOfFrame();
        }
        // Has to stay the last write of the extraction. The archive count inside is not read by
        // IsInstalled, which tests only that the file exists.
        File.WriteAllText(dataPath + ExtractionMarkerFile, archives.Count.ToString(CultureInfo.InvariantCulture));
        go?.SetText(config?.decompressionEnd ?? "");
        yield return new WaitForEndOfFrame();
        CheckTimeline();
    }

    /// <summary>
    /// Progress goes by size, or by archive count when the sizes add up to zero: 50 of 200 gives
    /// 0.25 and "25/100", and so does archive 1 of 4 without sizes. The cast cuts decimals, so 199
    /// of 200 shows 99. The count is at least 1, because the call comes from inside the archive
    /// loop.
    /// </summary>
    void ShowExtractionProgress(int index, int count, long doneSize, long totalSize)
    {
        if (go == null) return;
        float fraction = totalSize > 0 ? (float)doneSize / totalSize : (float)index / count;
        int percent = (int)(totalSize > 0 ? doneSize * 100.0 / totalSize : index * 100.0 / count);
        go.SetLoadingText(string.Format(CultureInfo.InvariantCulture, "{0:D}/100", percent));
        go.SetProgressBarFillAmount(fraction);
        go.SetText(AppConst.appConfig?.decompressionIng ?? "");
    }

    /// <summary>The error's message, or null when the work succeeded.</summary>
    static string? Try(Action work)
    {
        // Catches the expected file and archive errors; any other exception passes through to the
        // caller.
        try
        {
            work();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackArchiveException or InvalidDataException)
        {
            return e.Message;
        }
    }
}
