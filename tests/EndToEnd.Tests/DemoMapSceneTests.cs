using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Velstra.EndToEnd.Tests;

/// <summary>
/// The demo's map scene in a real window against the demo game server: a click on the "Maps" card opens it, a click
/// on the map walks the player there along FindWay, and another player's moves show up.
/// </summary>
public sealed class DemoMapSceneTests : IClassFixture<DemoBuild>, IDisposable
{
    // The map's bottom-left corner on the 1280 x 720 screen, as the demo's map scene lays it out.
    const int OriginX = 40, OriginY = 60, ScreenHeight = 720;
    // Protocol numbers of docs/network.md.
    const uint Login = 1001, EnterMap = 1003, Move = 1006, PlayerMoved = 1007;

    readonly DemoBuild _demo;
    readonly TempFolder _phone = new();

    public DemoMapSceneTests(DemoBuild demo) => _demo = demo;

    public void Dispose() => _phone.Dispose();

    // The screen point (X coordinates, top-left origin) of the centre of the cell whose corner is a map position.
    static (int x, int y) OnScreen(int mapX, int mapY) => (OriginX + mapX + 10, ScreenHeight - (OriginY + mapY + 10));

    [WindowFact]
    public void A_click_walks_the_player_along_a_path_and_another_player_is_seen_moving()
    {
        using var cdn = BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["serve-cdn", _demo.Cdn, "--port", "0"]);
        var cdnUrl = Regex.Match(cdn.WaitForLine(line => line.Contains("serving"), TimeSpan.FromSeconds(30)), @"http://127\.0\.0\.1:\d+/").Value;
        var maps = Path.Combine(Path.GetDirectoryName(_demo.Cdn)!, "maps");
        using var game = BackgroundProcess.StartBuilt("Velstra.Tools.dll", ["serve-game", "--port", "0", "--maps", maps]);
        var gameServer = Regex.Match(game.WaitForLine(line => line.Contains("serving the demo game"), TimeSpan.FromSeconds(30)), @"127\.0\.0\.1:\d+").Value;

        using var other = new RawPlayer(gameServer, "other");
        other.Send(EnterMap, b => b.WriteInt(1));

        var shot = _phone.Combine("map.png");
        using var display = new PrivateDisplay();
        using var client = BackgroundProcess.StartBuilt("Velstra.Client.dll",
            ["--frames", "1800", "--screenshot", shot, "--platform", "android", "--package", _demo.Apk, "--persistent", _phone.Path, "--cdn", cdnUrl],
            new Dictionary<string, string> { ["VELSTRA_GAME_SERVER"] = gameServer, ["DISPLAY"] = display.Name });
        Assert.True(Saw(client, "[demo] the update screen is gone", TimeSpan.FromSeconds(90)), Output(client));

        // The "Maps" card, then a point in the pond beyond the rock ridge: the way goes round through a pass.
        display.Click(640, 420);
        Assert.True(Saw(client, "[demo] map 1 entered", TimeSpan.FromSeconds(30)), Output(client));
        other.Send(Move, b => { b.WriteInt(200); b.WriteInt(100); });
        var target = OnScreen(900, 300);
        display.Click(target.x, target.y);
        Assert.True(Saw(client, "[demo] arrived at 900,300", TimeSpan.FromSeconds(30)), Output(client));
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(120)) && client.ExitCode == 0, Output(client));

        // The way bends at the pass (the straight line crosses the ridge); the server let each step through and the
        // other player heard of each one.
        var moves = other.Moves();
        Assert.True(moves.Count >= 2, $"moves seen by the other player: {string.Join(" ", moves)}");
        Assert.Equal((900, 300), moves[^1]);

        using var picture = SKBitmap.Decode(shot);
        AssertColour(picture, target, red: true);
        AssertColour(picture, OnScreen(200, 100), red: false);
        var spawn = OnScreen(60, 60);
        var left = picture.GetPixel(spawn.x, spawn.y);
        Assert.False(left.Red > 200 && left.Green < 100, $"the player still stands at the spawn: {left}");
    }

    static bool Saw(BackgroundProcess client, string text, TimeSpan timeout) =>
        client.TryWaitForLine(line => line.Contains(text, StringComparison.Ordinal), timeout) != null;

    static string Output(BackgroundProcess client) => string.Join('\n', client.Lines);

    static void AssertColour(SKBitmap picture, (int x, int y) at, bool red)
    {
        var c = picture.GetPixel(at.x, at.y);
        bool matches = red ? c.Red > 200 && c.Green < 100 && c.Blue < 100 : c.Blue > 200 && c.Red < 100;
        Assert.True(matches, $"expected the {(red ? "player's red" : "other player's blue")} marker at {at}, found {c}");
    }

    /// <summary>A second player speaking the demo protocol directly.</summary>
    sealed class RawPlayer : IDisposable
    {
        readonly TcpClient _tcp = new() { NoDelay = true };
        readonly ConcurrentQueue<(int x, int y)> _moves = new();
        readonly Thread _reader;

        public RawPlayer(string server, string name)
        {
            var parts = server.Split(':');
            _tcp.Connect(parts[0], int.Parse(parts[1]));
            _reader = new Thread(Read) { IsBackground = true };
            _reader.Start();
            Send(Login, b => b.WriteString(name));
        }

        public void Send(uint protocol, Action<ByteBuffer> body)
        {
            var message = new ByteBuffer();
            message.WriteUint(protocol);
            body(message);
            var payload = message.ToBytes();
            var frame = new byte[4 + payload.Length];
            BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
            payload.CopyTo(frame, 4);
            _tcp.GetStream().Write(frame);
        }

        public List<(int x, int y)> Moves() => _moves.ToList();

        void Read()
        {
            var stream = _tcp.GetStream();
            var header = new byte[4];
            try
            {
                while (true)
                {
                    stream.ReadExactly(header);
                    var payload = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
                    stream.ReadExactly(payload);
                    var message = new ByteBuffer(payload);
                    if (message.ReadUint() != PlayerMoved) continue;
                    message.ReadInt();
                    _moves.Enqueue((message.ReadInt(), message.ReadInt()));
                }
            }
            catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            _tcp.Dispose();
            _reader.Join(TimeSpan.FromSeconds(5));
        }
    }
}
