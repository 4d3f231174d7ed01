namespace Velstra.Tools;

/// <summary>
/// Some named entries of a shared output folder (files or folders), built in a staging folder beside it and moved
/// into place on <see cref="Commit"/>; the output's other entries are left alone. Without a commit nothing changes.
/// The staging folder is never inside the output, so an interrupted build cannot leave it among the content.
/// </summary>
internal sealed class StagedItems : IDisposable
{
    readonly string _target;
    readonly string[] _items;
    bool _committed;

    /// <summary>
    /// Stages the items <paramref name="command"/> owns in the output, read from <paramref name="source"/>, which
    /// they must leave alone; its marker is one of them (<see cref="OutputMarker"/>).
    /// </summary>
    public StagedItems(string target, string command, bool force, string source, params string[] items)
    {
        ContentFolder.CheckEntriesApart(source, target, items);
        _target = OutputMarker.Claim(target, command, force, items);
        _items = [.. items, OutputMarker.FileName(command)];
        Directory.CreateDirectory(_target);
        Folder = StagingFolder.CreateBeside(_target);
        OutputMarker.Write(Folder, command);
    }

    /// <summary>The folder to write the items into, ending with "/".</summary>
    public string Folder { get; }

    /// <summary>Puts every staged item in place, replacing what was there; an item not staged is removed from the output.</summary>
    public void Commit()
    {
        var old = Path.Combine(Folder, ".old");
        Directory.CreateDirectory(old);
        foreach (var item in _items)
        {
            var staged = Path.Combine(Folder, item);
            var final = Path.Combine(_target, item);
            MoveAside(final, Path.Combine(old, item));
            if (Directory.Exists(staged)) Directory.Move(staged, final);
            else if (File.Exists(staged)) File.Move(staged, final);
        }
        _committed = true;
        Directory.Delete(Folder, recursive: true);
    }

    static void MoveAside(string path, string aside)
    {
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else if (File.Exists(path)) File.Move(path, aside);
    }

    public void Dispose()
    {
        if (!_committed && Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}
