using System.Text.RegularExpressions;

namespace Velstra.EndToEnd.Tests;

/// <summary>
/// The demo as a player plays it, in a real window with clicks and keys as short as xdotool makes them: log in, the
/// lobby, the shop and back, travel to the town and back, the map scene with another player on it, a walk, and back
/// by button and by Escape; also while every frame takes 100 ms, so that presses and releases fall between two frames.
/// </summary>
public sealed class DemoTourTests : IClassFixture<DemoBuild>
{
    static readonly TimeSpan s_wait = TimeSpan.FromSeconds(40);

    readonly DemoBuild _demo;

    public DemoTourTests(DemoBuild demo) => _demo = demo;

    [WindowTheory]
    [InlineData(null)]
    [InlineData("100")]
    public void Log_in_lobby_shop_travel_town_back_maps_walk_and_back_with_short_clicks(string? frameMilliseconds)
    {
        using var phone = new TempFolder();
        using var cdn = _demo.ServeCdn();
        var cdnUrl = DemoBuild.BaseUrl(cdn);
        using var game = BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["serve-game", "--port", "0", "--maps", Path.Combine(Path.GetDirectoryName(_demo.Cdn)!, "maps")]);
        var gameServer = Regex.Match(game.WaitForLine(line => line.Contains("serving the demo game"), TimeSpan.FromSeconds(30)), @"127\.0\.0\.1:\d+").Value;
        using var other = new DemoPlayer(gameServer, "other");
        other.Send(DemoPlayer.EnterMap, b => b.WriteInt(1));
        using var display = new PrivateDisplay();
        var environment = new Dictionary<string, string> { ["VELSTRA_GAME_SERVER"] = gameServer, ["DISPLAY"] = display.Name };
        if (frameMilliseconds != null) environment["VELSTRA_DEMO_FRAME_MS"] = frameMilliseconds;
        using var client = BackgroundProcess.StartBuilt("Velstra.Client.dll",
            ["--package", _demo.DesktopPackage, "--persistent", phone.Path, "--cdn", cdnUrl], environment);

        // Each step waits for one more of its line than there was before it.
        int Seen(string line) => client.Lines.Count(l => l.Contains("[demo] " + line, StringComparison.Ordinal));
        void Step(Action act, string then)
        {
            int before = Seen(then);
            act();
            var deadline = DateTime.UtcNow + s_wait;
            while (Seen(then) == before && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.True(Seen(then) > before, $"no \"{then}\":\n" + string.Join('\n', client.Lines));
        }
        void Click(int x, int y, string then) => Step(() => display.Click(x, y), then);

        // The update screen leaves by itself; then the login panel takes the clicks (points from the top-left corner).
        Step(() => { }, "the update screen is gone");
        // The lobby's buttons slide in; they are clicked where they come to rest.
        Click(640, 500, "the lobby's buttons are in place");
        Click(1080, 240, "the shop is open");
        Click(640, 460, "the shop is closed");
        Click(1080, 340, "in Lantern Town");
        Click(100, 60, "back on the main screen");
        Click(640, 420, "map 1 entered");
        Step(() => other.Send(DemoPlayer.Move, b => { b.WriteInt(200); b.WriteInt(100); }), "other is at 200,100");
        // A point in the pond beyond the rock ridge (map 900,300): the way goes round through a pass, and the server
        // lets each step through to the other player.
        Click(950, 350, "arrived at 900,300");
        var moves = other.Moves();
        Assert.True(moves.Count >= 2, $"moves seen by the other player: {string.Join(" ", moves)}");
        Assert.Equal((900, 300), moves[^1]);
        Click(1190, 34, "back on the main screen");
        Click(640, 420, "map 1 entered");
        Step(() => display.Key("Escape"), "back on the main screen");
    }
}
