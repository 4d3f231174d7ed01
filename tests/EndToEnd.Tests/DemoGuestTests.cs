/*
 * Boots the headless client three times against one CDN, with two persistent folders, and reads
 * the guest name from its start-up log line. The two folders must yield different names, and a
 * second boot on the first folder must yield the same name again.
 */
using System.Text.RegularExpressions;

namespace Velstra.EndToEnd.Tests;

/// <summary>The demo's guest name: made once per install and kept, so two players on one server differ.</summary>
public sealed class DemoGuestTests : IClassFixture<DemoBuild>
{
    readonly DemoBuild _demo;

    public DemoGuestTests(DemoBuild demo) => _demo = demo;

    [Fact]
    public void Each_install_gets_its_own_guest_name_and_keeps_it()
    {
        using var phones = new TempFolder();
        using var server = _demo.ServeCdn();
        var cdn = DemoBuild.BaseUrl(server);
        string Name(string phone)
        {
            var run = ChildProcess.RunBuilt("Velstra.Client.dll",
                ["--headless", "--frames", "300", "--package", _demo.DesktopPackage, "--persistent", phones.Combine(phone), "--cdn", cdn], TimeSpan.FromSeconds(120));
            // The exit code is checked first, so a crashed run shows its output. A missing log
            // line yields an empty string, which the pattern check on the first name rejects.
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            return Regex.Match(run.Output, @"\[demo\] Main\.lua 1\.2 is running as (guest\d+)").Groups[1].Value;
        }

        string first = Name("first"), second = Name("second");
        Assert.Matches(@"^guest\d+$", first);
        Assert.NotEqual(first, second);
        Assert.Equal(first, Name("first"));
    }
}
