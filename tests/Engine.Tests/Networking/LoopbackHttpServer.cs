/*
 * Runs a real HTTP server inside the test process, so that web requests can be tested without an
 * outside network. xUnit awaits InitializeAsync before the tests that use the fixture and
 * DisposeAsync after them. InitializeAsync maps the routes, starts Kestrel and then publishes
 * BaseUrl, to which the tests append a route.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Networking;

/// <summary>
/// Kestrel on 127.0.0.1 with a free port: "/text" (UTF-8 with BOM), "/bytes" (256 bytes), "/missing" (404 with a
/// body), "/stall" (headers, then nothing for 30 s), "/echo" (the method, the X-Test header and the body), "/gzip"
/// (64 KiB of gzip that inflates to <see cref="GzipInflatedLength"/> zero bytes).
/// </summary>
public sealed class LoopbackHttpServer : IAsyncLifetime
{
    WebApplication? _app;

    /// <summary>
    /// Tests compare downloads with this same array, so nothing may write to it.
    /// </summary>
    public static readonly byte[] Bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    public const int GzipInflatedLength = 64 << 20;

    /// <summary>
    /// Packed once, when "/gzip" is first asked for, and then reused, as compressing 64 MiB takes
    /// time.
    /// </summary>
    static readonly Lazy<byte[]> s_gzip = new(() =>
    {
        var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(new byte[GzipInflatedLength]);
        // The gzip stream is closed by now, which writes out its last block and trailer; copying
        // earlier would give a cut-off archive.
        return packed.ToArray();
    });

    /// <summary>
    /// Empty until InitializeAsync has finished, and without a trailing slash.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so parallel runs do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/text", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. "你好, web"u8.ToArray()], "text/plain; charset=utf-8"));
        _app.MapGet("/bytes", () => Results.Bytes(Bytes, "application/octet-stream"));
        _app.MapGet("/missing", () => Results.Text("no such thing", statusCode: 404));
        _app.MapGet("/stall", async (HttpContext c) =>
        {
            // Promises ten bytes that are not sent; the flush pushes the headers out, so the
            // client is left waiting for the body.
            c.Response.ContentLength = 10;
            await c.Response.Body.FlushAsync();
            // The token ends the wait as soon as the client hangs up, so a request that timed out
            // does not hold the server for 30 s.
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
        });
        _app.MapGet("/gzip", async (HttpContext c) =>
        {
            c.Response.Headers.ContentEncoding = "gzip";
            await c.Response.Body.WriteAsync(s_gzip.Value);
        });
        _app.MapPost("/echo", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            return $"{c.Request.Method} {c.Request.Headers["X-Test"]} {await reader.ReadToEndAsync()}";
        });
        await _app.StartAsync();
        // The chosen port is known only after StartAsync has bound it.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
