/*
 * Pins how DeCompressCtrl unpacks an archive from bytes, a stream or a file, and what it refuses.
 * RawArchive builds the input field by field, so a test can also write lengths and names that
 * break the format. An archive is a plain run of entries: name length, name, content length,
 * content. The first tests cover good input and links already in the target, and the later ones
 * check that an error carries the archive, the zero-based entry index and the reason.
 */
using System.Text;

namespace Velstra.Tests.archive;

public class PackArchiveReaderTests
{
    [Fact]
    public void Entries_are_written_below_the_target_with_their_folders_and_empty_files()
    {
        using var folder = new TempFolder();
        var archive = new RawArchive()
            .Entry("asset/ui/login.rbnd", [1, 2, 3])
            .Entry("lua/lua.luac", [])
            .Entry("中文/名字.txt", Encoding.UTF8.GetBytes("内容"))
            .Entry("upd_files.json", "[]"u8.ToArray())
            .ToArray();

        DeCompressCtrl.DeCompressFromByte(folder.Root, archive);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(folder.Root + "asset/ui/login.rbnd"));
        Assert.Empty(File.ReadAllBytes(folder.Root + "lua/lua.luac"));
        Assert.Equal("内容", File.ReadAllText(folder.Root + "中文/名字.txt"));
        Assert.Equal("[]", File.ReadAllText(folder.Root + "upd_files.json"));
    }

    /// <summary>
    /// Zero bytes are a valid archive with no entries, and a missing file returns without an
    /// exception. The target is created first because listing a folder that does not exist would
    /// throw.
    /// </summary>
    [Fact]
    public void An_empty_archive_unpacks_to_nothing_and_a_missing_archive_is_no_work()
    {
        using var folder = new TempFolder();
        var target = folder.Root + "data/";
        Directory.CreateDirectory(target);

        DeCompressCtrl.DeCompressFromByte(target, []);
        DeCompressCtrl.DeCompressFromFile(folder.Root + "missing.qjzip", target);

        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
    }

    [Fact]
    public void Unpacking_replaces_existing_files_and_a_later_entry_of_the_same_name_wins()
    {
        using var folder = new TempFolder();
        // The old content is longer than both entries, so writing over it without truncating would
        // leave a visible tail.
        folder.File("a.txt", Encoding.ASCII.GetBytes("a much longer old content"));
        var archive = new RawArchive().Entry("a.txt", "first"u8.ToArray()).Entry("a.txt", "second"u8.ToArray()).ToArray();

        DeCompressCtrl.DeCompressFromByte(folder.Root, archive);
        DeCompressCtrl.DeCompressFromByte(folder.Root, archive);

        Assert.Equal("second", File.ReadAllText(folder.Root + "a.txt"));
        // Also catches temporary files left beside the result.
        Assert.Single(Directory.GetFiles(folder.Root));
    }

    [Fact]
    public void A_link_at_an_entry_path_is_replaced_not_written_through()
    {
        using var folder = new TempFolder();
        var outside = folder.File("outside.txt", "keep"u8.ToArray());
        var target = folder.Root + "data/";
        Directory.CreateDirectory(target);
        File.CreateSymbolicLink(target + "a.txt", outside);

        DeCompressCtrl.DeCompressFromByte(target, new RawArchive().Entry("a.txt", "new"u8.ToArray()).ToArray());

        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal("new", File.ReadAllText(target + "a.txt"));
        // Reading the text follows links, so only the null LinkTarget shows that a.txt is now a
        // file of its own.
        Assert.Null(new FileInfo(target + "a.txt").LinkTarget);
    }

    [Fact]
    public void An_entry_below_a_linked_folder_that_leads_outside_fails_and_writes_nothing_there()
    {
        using var folder = new TempFolder();
        var outside = folder.Root + "outside/";
        Directory.CreateDirectory(outside);
        var target = folder.Root + "data/";
        Directory.CreateDirectory(target);
        Directory.CreateSymbolicLink(target + "asset", outside);
        // This link stays within the target but points at a folder that does not exist. The
        // assertions below cover only the link that leads outside.
        Directory.CreateSymbolicLink(target + "inside", target + "lua");

        // ThrowsAny accepts derived exception types, so the test fixes the message and not the
        // exact type.
        var error = Assert.ThrowsAny<Exception>(() => DeCompressCtrl.DeCompressFromByte(target,
            new RawArchive().Entry("asset/ui/login.rbnd", [1]).Entry("inside/lua.luac", [2]).ToArray()));

        Assert.Contains("symbolic link", error.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
    }

    [Fact]
    public void Many_entries_from_files_streams_and_bytes_unpack_as_one_pass_in_archive_order_would()
    {
        using var folder = new TempFolder();
        // The fixed seed gives the same sizes and bytes on every run of a given runtime, so a
        // failure can be repeated.
        var random = new Random(5);
        var expected = new Dictionary<string, byte[]>();
        var raw = new RawArchive();
        for (var i = 0; i < 400; i++)
        {
            // Every seventh entry repeats an earlier name: the last one written must win.
            var name = i % 7 == 6 ? expected.Keys.ElementAt(i / 2) : $"g{i % 5}/sub{i % 3}/f{i}.bin";
            var content = new byte[random.Next(0, 70_000)];
            random.NextBytes(content);
            raw.Entry(name, content);
            // A repeated name overwrites its earlier content here, which models the last entry
            // winning. Of the 400 entries 57 are repeats (i = 6, 13, up to 398), which leaves 343
            // files.
            expected[name] = content;
        }
        var bytes = raw.ToArray();
        var archivePath = folder.File("pack.qjzip", bytes);

        DeCompressCtrl.DeCompressFromFile(archivePath, folder.Root + "from_file/");
        // The wrapper hides the FileStream, so this goes through the overload for any stream.
        using (var stream = new BufferedStream(File.OpenRead(archivePath)))
            DeCompressCtrl.DeCompress(folder.Root + "from_stream/", stream);
        // This target has no trailing slash, unlike the other two, and the files must still land
        // inside "from_bytes/".
        DeCompressCtrl.DeCompressFromByte(folder.Root + "from_bytes", bytes);

        foreach (var target in new[] { "from_file/", "from_stream/", "from_bytes/" })
        {
            // The count catches leftover or misplaced files, which comparing the expected contents
            // alone would miss.
            Assert.Equal(expected.Count, Directory.GetFiles(folder.Root + target, "*", SearchOption.AllDirectories).Length);
            foreach (var (name, content) in expected)
                Assert.Equal(content, File.ReadAllBytes(folder.Root + target + name));
        }
    }

    /// <summary>
    /// Each row holds a label, the bytes of one bad entry and a fragment of the expected message.
    /// The fragments differ by cause, so a row fails if its entry is refused for another reason.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileArchives()
    {
        byte[] Tail(Func<RawArchive, RawArchive> build) => build(new RawArchive()).ToArray();
        // Lengths are checked against what is left: a content length of 10 with 3 bytes remaining
        // fails, and so does a length field with fewer than 4 bytes. The negative name length is
        // followed by 8 spare bytes, so it cannot pass as a truncation.
        return new()
        {
            { "negative name length", Tail(a => a.Int(-1).Bytes(new byte[8])), "name length -1 is negative" },
            { "name longer than the archive", Tail(a => a.Int(1000).Bytes("abc"u8.ToArray())), "name length 1000 is larger" },
            { "negative content length", Tail(a => a.Int(1).Bytes("x"u8.ToArray()).Int(int.MinValue)), "content length -2147483648 is negative" },
            { "content longer than the archive", Tail(a => a.Int(1).Bytes("x"u8.ToArray()).Int(10).Bytes([1, 2, 3])), "content length 10 is larger than the 3" },
            { "truncated name length", Tail(a => a.Bytes([1, 0])), "truncated: 2 byte(s) left" },
            { "truncated content length", Tail(a => a.Int(1).Bytes("x"u8.ToArray()).Bytes([0])), "truncated: 1 byte(s) left" },
            { "absolute name", Tail(a => a.Entry("/tmp/velstra-evil", [1])), "absolute path" },
            { "parent segment", Tail(a => a.Entry("../evil", [1])), "\"..\" segment" },
            { "parent segment inside", Tail(a => a.Entry("asset/../../evil", [1])), "\"..\" segment" },
            { "dot segment", Tail(a => a.Entry("./evil", [1])), "\".\" or" },
            { "empty segment", Tail(a => a.Entry("asset//evil", [1])), "empty" },
            { "folder name", Tail(a => a.Entry("asset/", [1])), "empty" },
            { "drive letter", Tail(a => a.Entry("C:/evil", [1])), "drive colon" },
            { "back-slash parent", Tail(a => a.Entry("..\\evil", [1])), "back-slash" },
            { "back-slash inside", Tail(a => a.Entry("asset\\..\\..\\evil", [1])), "back-slash" },
            { "NUL in name", Tail(a => a.Entry("evil\0.txt", [1])), "NUL" },
            { "empty name", Tail(a => a.Entry("", [1])), "name is empty" },
            { "invalid UTF-8", Tail(a => a.Entry(new byte[] { 0x61, 0xff, 0xfe }, [1])), "not valid UTF-8" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void Hostile_entry_stops_unpacking_with_an_error_naming_archive_entry_and_reason(string label, byte[] hostileEntry, string reason)
    {
        using var folder = new TempFolder();
        // The target sits one level below the temp folder, so a name such as "../evil" would still
        // land where the listings can see it.
        var target = folder.Root + "data/";
        var good = new RawArchive().Entry("lua/lua.luac", [7]).ToArray();
        // With no header or entry count, joining two byte runs gives one archive. The good entry
        // becomes entry 0 and the bad one entry 1.
        var archivePath = folder.File("bad.qjzip", [.. good, .. hostileEntry]);
        var before = Directory.GetFileSystemEntries(folder.Root, "*", SearchOption.AllDirectories).Order().ToArray();

        var error = Assert.Throws<PackArchiveException>(() => DeCompressCtrl.DeCompressFromFile(archivePath, target));

        Assert.True(error.Message.Contains(reason), $"{label}: {error.Message}");
        Assert.Equal((archivePath, 1), (error.Archive, error.EntryIndex));
        Assert.Contains(archivePath, error.Message);
        Assert.Contains("entry 1", error.Message);
        // The entry before stays; nothing else appears anywhere, inside or outside the target.
        var after = Directory.GetFileSystemEntries(folder.Root, "*", SearchOption.AllDirectories).Order().ToArray();
        // The list is in sorted order: "bad.qjzip" comes before "data", which unpacking itself
        // creates.
        Assert.Equal([.. before, target.TrimEnd('/'), target + "lua", target + "lua/lua.luac"], after);
        // The absolute name points outside the temp folder, where the listing does not reach.
        Assert.False(File.Exists("/tmp/velstra-evil"));
    }

    /// <summary>
    /// Bytes have no path of their own, so the third argument serves as the archive name in the
    /// error. Index 0 is the first entry.
    /// </summary>
    [Fact]
    public void Bytes_archive_errors_name_the_given_source()
    {
        using var folder = new TempFolder();

        var error = Assert.Throws<PackArchiveException>(() =>
            DeCompressCtrl.DeCompressFromByte(folder.Root, new RawArchive().Int(-5).ToArray(), "jar:file:///app.apk!/assets/pack/a.qjzip"));

        Assert.Equal(("jar:file:///app.apk!/assets/pack/a.qjzip", 0), (error.Archive, error.EntryIndex));
    }

    [Fact]
    public void A_file_system_error_names_the_entry()
    {
        using var folder = new TempFolder();
        // A folder that is not empty occupies the entry's path, so the file cannot be put there.
        // The system's error must come wrapped, with the cause kept as InnerException.
        Directory.CreateDirectory(folder.Root + "a.txt/inner");

        var error = Assert.Throws<PackArchiveException>(() =>
            DeCompressCtrl.DeCompressFromByte(folder.Root, new RawArchive().Entry("a.txt", [1]).ToArray(), "x.qjzip"));

        Assert.Contains("writing \"a.txt\" failed", error.Message);
        Assert.NotNull(error.InnerException);
    }
}
