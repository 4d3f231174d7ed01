/*
 * Writes the sample files into a temporary folder, then serves only its "cdn" subfolder. That
 * leaves secret.txt beside the served root, as a target for requests that try to leave it.
 */
namespace Velstra.Tools.Tests.cdn_server;

/// <summary>A served folder with a few files and an in-process server on a free loopback port.</summary>
internal sealed class CdnServerFixture : IAsyncDisposable
{
    private CdnServerFixture(TempFolder scratch, DevCdnServer server, byte[] big)
    {
        Scratch = scratch;
        Server = server;
        Big = big;
    }

    public TempFolder Scratch { get; }

    public DevCdnServer Server { get; }

    /// <summary>Content of "android/asset/big.rbnd".</summary>
    public byte[] Big { get; }

    public string Url(string path) => new Uri(Server.BaseUrl, path).ToString();

    public static async Task<CdnServerFixture> StartAsync(int seed = 1)
    {
        var scratch = new TempFolder();
        var big = new byte[300_000];
        // The fixed seed gives the same bytes on each run; the seed parameter goes to the server
        // instead.
        new Random(3).NextBytes(big);
        scratch.File("cdn/android/asset/big.rbnd", big);
        scratch.File("cdn/android/version.json", """{"version_big":1,"version_small":2,"cdn":"","rollback":"","cdn_back":""}""");
        scratch.File("cdn/android/empty.bin", []);
        scratch.File("secret.txt", "outside");
        // Port 0 lets the system pick a free port, so addresses must come from Server.BaseUrl.
        return new CdnServerFixture(scratch, await DevCdnServer.StartAsync(scratch.Root + "cdn", 0, seed), big);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before the folder it reads from is deleted.
        await Server.DisposeAsync();
        Scratch.Dispose();
    }
}
