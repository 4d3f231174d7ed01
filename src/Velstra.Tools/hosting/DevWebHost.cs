using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velstra.Tools;

/// <summary>
/// The web host the dev HTTP servers share: one handler on one address (loopback unless the operator says
/// otherwise), no logging, the process's signals left to the owner.
/// </summary>
internal static class DevWebHost
{
    /// <summary>Starts <paramref name="handler"/> on <paramref name="host"/>:<paramref name="port"/> (0 picks a free port).</summary>
    /// <returns>The started host and its "http://address:port/" address.</returns>
    public static async Task<(WebApplication App, Uri BaseUrl)> StartAsync(RequestDelegate handler, IPAddress host, int port, string? contentRoot, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = contentRoot });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, HostSignalsLeftAlone>();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(host, port));
        var app = builder.Build();
        app.Run(handler);
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address.TrimEnd('/') + "/"));
    }
}
