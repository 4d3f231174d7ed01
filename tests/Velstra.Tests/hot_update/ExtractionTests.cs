/*
 * Boots an Android world whose package holds pack archives and checks what reaches the data path.
 * Package stores the archives with the list that names them, Content builds an archive of scripts
 * with their file list, and Boot starts the extraction. A marker file tells a complete extraction
 * from one that was cut short. One test repeats a killed run, the other breaks the second archive.
 */
using System.Text;
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.hot_update;

/// <summary>The first run on a phone: the package's pack archives unpacked into the data path.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ExtractionTests : IDisposable
{
    readonly UpdateWorld _world = new(RuntimePlatform.Android);

    /// <summary>
    /// With updates off the boot relies on the package alone, so whatever runs came out of the
    /// archives.
    /// </summary>
    public ExtractionTests() => _world.Config.isUpdate = false;

    public void Dispose() => _world.Dispose();

    void Package(params (string path, byte[] archive)[] archives)
    {
        foreach (var (path, archive) in archives) _world.AddToPackage(path, archive);
        // The list is made from the very archives added above, so that names and lengths agree
        // with them.
        _world.AddToPackage(PackFileList.FileName, Encoding.UTF8.GetBytes(PackFileList.Format(archives.Select(a => new PackFileListEntry(a.path, a.archive.Length)))));
    }

    static byte[] Content()
    {
        var scripts = UpdateWorld.Scripts("1.1");
        // The list names the script bundle but not itself, although both travel in the archive.
        var list = FileList.Serialize([new FileData(UpdateWorld.ScriptBundle, UpdateWorld.Md5(scripts), Util.SizeInKiB(scripts.Length), 1)]);
        return UpdateWorld.PackArchive(new Dictionary<string, byte[]>
        {
            [UpdateWorld.ScriptBundle] = scripts,
            [AppConst.UpdatefilelistName] = Encoding.UTF8.GetBytes(list),
        });
    }

    [Fact]
    public void An_extraction_cut_short_is_done_again_from_scratch_and_marked_complete()
    {
        Package(("pack/data_0.qjzip", Content()), ("pack/data_1.qjzip", UpdateWorld.PackArchive(new Dictionary<string, byte[]> { [AppConst.StreamingAssets] = UpdateWorld.Manifest() })));
        // What a run killed after the first archive leaves: scripts and a list, but not the manifest, and no marker.
        Directory.CreateDirectory(_world.DataPath + "lua");
        File.WriteAllText(_world.DataPath + AppConst.UpdatefilelistName, "[]");
        // No archive contains this file, so its absence later proves that the data path was
        // emptied and not just written over.
        File.WriteAllText(_world.DataPath + "left-over.txt", "from the killed run");

        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.MainRan != null), string.Join('\n', _world.Log.Messages.Select(m => m.Text)));

        Assert.Equal("1.1", _world.MainRan);
        Assert.False(File.Exists(_world.DataPath + "left-over.txt"));
        Assert.True(File.Exists(_world.DataPath + AppConst.StreamingAssets));
        Assert.True(File.Exists(_world.DataPath + HoUpdManager.ExtractionMarkerFile));
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("missing")]
    public void A_broken_or_missing_archive_stops_the_boot_with_its_name_on_the_screen(string fault)
    {
        // The error text is looked up below this UI root, so the root has to exist before the
        // boot.
        FirstScene.CreateUIRoot();
        var broken = fault == "corrupt" ? Encoding.UTF8.GetBytes("not an archive at all") : null;
        Package(("pack/data_0.qjzip", Content()));
        if (broken != null) _world.AddToPackage("pack/data_1.qjzip", broken);
        // Written after Package's own list so that data_1 is named too. In the "missing" case it
        // is named without ever having been added.
        _world.AddToPackage(PackFileList.FileName, Encoding.UTF8.GetBytes("pack/data_0.qjzip|10\npack/data_1.qjzip|10\n"));

        _world.Boot();
        Assert.True(_world.RunUntil(() => _world.Game?.bootError != null));

        Assert.Contains("pack/data_1.qjzip", _world.Game!.bootError);
        Assert.Contains("pack/data_1.qjzip", GameObject.Find("layer/Top/BootError")!.GetComponent<Text>()!.text);
        // Without the marker the next start extracts again and does not trust the half-filled
        // folder.
        Assert.False(File.Exists(_world.DataPath + HoUpdManager.ExtractionMarkerFile));
        // Thirty more frames show that the boot has really stopped and does not start the game
        // late.
        _world.Player.RunFrames(30);
        Assert.Null(_world.MainRan);
        Assert.Empty(_world.Server.AccessLog);
    }
}
