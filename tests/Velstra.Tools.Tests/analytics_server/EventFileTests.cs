/*
 * Checks that the numbers given to closed event files keep rising even when earlier closed files
 * have been deleted and a new EventFile takes over the same path.
 */
namespace Velstra.Tools.Tests.analytics_server;

public sealed class EventFileTests
{
    [Fact]
    public void A_closed_file_archived_away_never_lends_its_name_to_a_later_one_also_after_a_restart()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("events.jsonl");
        var closed = new List<string>();
        var file = new EventFile(path, maxBytes: 10, daily: false, TimeProvider.System, closed.Add);

        file.Append("0123456789"u8);
        file.Append("abc"u8);
        // The archiver deletes each closed file once its copy is confirmed.
        File.Delete(closed[0]);
        file.Append("0123456789"u8);
        File.Delete(closed[1]);
        // A new instance stands for a restart. Its append closes the file left by the first one,
        // which must become number 3 although no closed file remains on disk to count from.
        new EventFile(path, maxBytes: 10, daily: false, TimeProvider.System, closed.Add).Append("0123456789"u8);

        Assert.Equal(3, closed.Distinct().Count());
        Assert.EndsWith(".3.jsonl", closed[2]);
    }
}
