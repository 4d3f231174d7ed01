namespace Velstra.Tools;

/// <summary>
/// An output folder built beside its final place and moved there whole on <see cref="Commit"/>, so an interrupted
/// or failed build never leaves half an output; without a commit the staging folder is removed.
/// </summary>
internal sealed class StagedFolder : IDisposable
{
    private readonly string _target;
    private bool _committed;

    /// <summary>Stages the output of <paramref name="command"/>; its marker goes in with it (<see cref="OutputMarker"/>).</summary>
    public StagedFolder(string target, string command, bool force)
    {
        _target = OutputMarker.Claim(target, command, force);
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        Folder = StagingFolder.CreateBeside(_target);
        OutputMarker.Write(Folder, command);
    }

    /// <summary>The folder to write into, ending with "/".</summary>
    public string Folder { get; }

    /// <summary>Replaces the target folder with the staged one.</summary>
    public void Commit()
    {
        var staged = Path.TrimEndingDirectorySeparator(Folder);
        if (Directory.Exists(_target))
        {
            var old = staged + ".old";
            Directory.Move(_target, old);
            try
            {
                Directory.Move(staged, _target);
            }
            catch
            {
                Directory.Move(old, _target);
                throw;
            }
            Directory.Delete(old, recursive: true);
        }
        else
        {
            Directory.Move(staged, _target);
        }
        _committed = true;
    }

    public void Dispose()
    {
        if (!_committed && Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
    }
}
