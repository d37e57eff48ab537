using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ResServer;

/// <summary>Command-line settings of the resource server.</summary>
public sealed record ServerOptions
{
    public string Address { get; init; } = "127.0.0.1";
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; } = 9999;
    public string BasePath { get; init; } = "/sgame/furrow/res/zh_android";
    public string Root { get; init; } = Path.Combine(Directory.GetCurrentDirectory(), "server");
    public Action<string>? Log { get; init; }
    /// <summary>Sends answer bodies at most this many bytes per second, to see a slow network; 0 for full speed.</summary>
    public long BytesPerSecond { get; init; }
    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; init; }

    public const string Usage =
        "usage: ResServer [--address 127.0.0.1] [--port 9999] [--base /sgame/furrow/res/zh_android] [--root <folder>] [--throttle <bytes per second>]\n" +
        "       ResServer --help | -h";

    public static ServerOptions? Parse(string[] args)
    {
        var o = new ServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                o = args[i] switch
                {
                    "--help" or "-h" => o with { Help = true },
                    "--throttle" => o with { BytesPerSecond = long.Parse(Next()) is var rate and > 0 ? rate : throw new ArgumentException("--throttle needs a number of bytes per second above 0") },
                    "--address" => o with { Address = Next() },
                    "--port" => o with { Port = int.Parse(Next()) },
                    "--base" => o with { BasePath = Next() },
                    "--root" => o with { Root = Path.GetFullPath(Next()) },
                    _ => throw new ArgumentException($"unknown option {args[i]}"),
                };
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine(e.Message);
                return null;
            }
        }
        return o;
    }
}

/// <summary>
/// The resource server: a static-file server over one folder under a base path, on the framework's own
/// web server. Hot-fix files go out as application/octet-stream; every answer has a Date header and the
/// cache lifetime of <see cref="CachePolicy"/>; one log line per request.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    readonly WebApplication app;

    ResourceServer(WebApplication app, string baseUrl) { this.app = app; BaseUrl = baseUrl; }

    /// <summary>Address of the served folder, without trailing slash.</summary>
    public string BaseUrl { get; }

    public int RequestCount => count;

    /// <summary>Signalled when the server is asked to stop (SIGTERM or Ctrl+C reach the framework's host first).</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;
    int count;

    public static async Task<ResourceServer> StartAsync(ServerOptions options)
    {
        Directory.CreateDirectory(options.Root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.Root, Args = [] });
        builder.Logging.ClearProviders();
        // A stop (SIGTERM, Ctrl+C) waits at most this long for answers in flight.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.WebHost.UseUrls($"http://{options.Address}:{options.Port}");
        var app = builder.Build();
        var log = options.Log ?? Console.WriteLine;
        ResourceServer? self = null;
        app.Use(async (ctx, next) =>
        {
            await next();
            Interlocked.Increment(ref self!.count);
            log($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} {ctx.Connection.RemoteIpAddress} {ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString} {ctx.Response.StatusCode} {ctx.Response.ContentLength?.ToString() ?? "-"}");
        });
        if (options.BytesPerSecond > 0)
            app.Use((ctx, next) => { ctx.Response.Body = new ThrottledStream(ctx.Response.Body, options.BytesPerSecond); return next(); });
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".dll"] = "application/octet-stream";
        types.Mappings[".pdb"] = "application/octet-stream";
        types.Mappings[".sig"] = "application/octet-stream";
        types.Mappings[".json"] = "application/json";
        var basePath = "/" + options.BasePath.Trim('/');
        app.UseStaticFiles(new StaticFileOptions
        {
            // Symbolic links never lead out of the root.
            FileProvider = new RootedFileProvider(options.Root),
            RequestPath = basePath == "/" ? "" : basePath,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = CachePolicy.For(c.Context.Request.Path.Value![(basePath == "/" ? 0 : basePath.Length)..]),
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new ResourceServer(app, address.TrimEnd('/') + (basePath == "/" ? "" : basePath));
        return self;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
