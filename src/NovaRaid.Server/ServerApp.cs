/*
 * Puts the HTTP server together and hands it back unstarted. Services are registered first, then
 * the optional callback may replace them, and after the build the request pipeline is laid out:
 * forwarded headers, Guard, rate limiter, endpoints. The order matters: the limiter counts by the
 * client address that the forwarded headers step has settled, and Guard has to enclose the
 * endpoints to turn their database failures into 503 answers. One options object, read at the
 * start, supplies the limits and timeouts throughout.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Json;
using NovaRaid.Server.Api;
using NovaRaid.Server.Data;
using NovaRaid.Server.Verification;

namespace NovaRaid.Server;

/// <summary>Builds the server: configuration, database, verification workers, limits and the API.</summary>
public static class ServerApp
{
    /// <summary>
    /// The hourly limit registered under this name applies only to endpoints that ask for it, on
    /// top of the global limiter.
    /// </summary>
    public const string CreateAccountPolicy = "create-account";

    /// <summary><paramref name="tweak"/> lets tests swap the host (test server) or a service before the app is built.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? tweak = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Added after the default sources, so these variables win over appsettings.json and the
        // command line. The prefix is stripped and a double underscore separates levels:
        // NOVARAID_Server__Role=api sets Server:Role.
        builder.Configuration.AddEnvironmentVariables("NOVARAID_");
        // Bound once, before tweak runs, and captured by the closures below; configuration that
        // tweak adds later does not reach this object.
        var options = builder.Configuration.GetSection("Server").Get<ServerOptions>() ?? new ServerOptions();

        builder.Logging.ClearProviders();
        if (builder.Configuration.GetValue("Server:PlainLogs", false)) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        else builder.Logging.AddJsonConsole(o => o.UseUtcTimestamp = true);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        // The host must outwait a replay that started just before the stop, so it gets the verify
        // timeout plus 10 s: 130 s with the default of 120.
        builder.Host.ConfigureHostOptions(h => h.ShutdownTimeout = TimeSpan.FromSeconds(options.VerifyTimeoutSeconds + 10));

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton(TimeProvider.System);
        s.AddSingleton(new GameVersion(string.IsNullOrEmpty(options.GameVersion) ? GameVersion.OfGame() : options.GameVersion));
        s.AddSingleton(sp => new Database(sp.GetRequiredService<ServerOptions>()));
        s.AddSingleton<Store>();
        s.AddSingleton<VerifySignal>();
        // Registered as a singleton and passed to the host through a factory, so Guard and the
        // workers read the same instance the host starts; the worker below is registered the same
        // way. Hosted services start in registration order, this one first.
        s.AddSingleton<SchemaGate>();
        s.AddHostedService(sp => sp.GetRequiredService<SchemaGate>());

        s.AddSingleton<IRunVerifier, ProcessRunVerifier>();
        s.AddSingleton<VerificationWorker>();
        s.AddHostedService(sp => sp.GetRequiredService<VerificationWorker>());
        s.Configure<JsonOptions>(o => o.SerializerOptions.MaxDepth = 8);
        // Binding failures, such as JSON nested deeper than 8 levels, then throw instead of ending
        // in a bare 400, and Guard can report the reason.
        s.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        s.AddProblemDetails();
        s.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // Only the configured proxies may say who the client is (else anyone could dodge the per-address limit).
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var p in options.TrustedProxies)
                if (IPAddress.TryParse(p, out var ip)) o.KnownProxies.Add(ip);
        });
        s.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = 429;
            r.OnRejected = (ctx, _) =>
            {
                var http = ctx.HttpContext;
                // Retry-After takes whole seconds, so the wait is rounded up and is at least 1:
                // 12.3 s becomes 13. Without a hint from the limiter it is 60.
                int wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var ra) ? Math.Max(1, (int)Math.Ceiling(ra.TotalSeconds)) : 60;
                http.Response.Headers.RetryAfter = wait.ToString();
                return new ValueTask(http.Response.WriteAsJsonAsync(new { title = "Too many requests", status = 429, detail = $"slow down; try again in {wait} s" }));
            };
            // Requests without a remote address, as under an in-memory test server, share the
            // partition "local".
            var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetFixedWindowLimiter("ip:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "local"), _ => Window(options.RatePerAddressPerMinute, 60)));
            var perAccount = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var acc = Auth.ClaimedAccount(ctx);
                return acc == null
                    ? RateLimitPartition.GetNoLimiter("anonymous")
                    : RateLimitPartition.GetFixedWindowLimiter("acc:" + acc, _ => Window(options.RatePerAccountPerMinute, 60));
            });
            // A request needs a permit from both limiters, address first. A fixed window gives
            // nothing back, so the address permit stays spent when the account limiter then
            // rejects.
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perAccount);
            r.AddPolicy(CreateAccountPolicy, ctx =>
                RateLimitPartition.GetFixedWindowLimiter("new:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "local"), _ => Window(options.AccountsPerAddressPerHour, 3600)));
        });

        // Has to run after the registrations, because the last one for a service wins, and before
        // Build, which closes the service collection.
        tweak?.Invoke(builder);
        var app = builder.Build();

        app.UseForwardedHeaders();
        app.Use(Guard);
        app.UseRateLimiter();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("NovaRaid.Server");
        // Answers without touching the database, so it shows only that the process responds;
        // /ready checks the database. Neither is limited, so frequent probes never get a 429.
        app.MapGet("/health", () => Results.Json(new { status = "ok" })).DisableRateLimiting();
        app.MapGet("/ready", Ready).DisableRateLimiting();
        Endpoints.Map(app);

        var db = app.Services.GetRequiredService<Database>();
        log.LogInformation("Nova Raid server ready on {Database}, role {Role}, {Workers} verification workers, game version {Version}",
            db.Kind, options.Role, options.Verifies ? options.Workers : 0, app.Services.GetRequiredService<GameVersion>().Value);
        return app;
    }

    /// <summary>
    /// The limiter refuses a permit limit below 1, so a configured 0 or negative number means one
    /// request per window, not unlimited. With no queue, excess requests are rejected at once.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, int seconds) => new()
    {
        PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromSeconds(seconds), QueueLimit = 0, AutoReplenishment = true,
    };

    /// <summary>
    /// A ping that returns false and a ping that fails with a database exception both fall through
    /// to the 503; other exceptions go on to Guard.
    /// </summary>
    private static async Task<IResult> Ready(Store store, ServerOptions opt, HttpContext ctx)
    {
        try
        {
            if (await store.PingAsync(ctx.RequestAborted)) return Results.Json(new { status = "ready", database = store.Db.Kind });
        }
        catch (Exception ex) when (Database.IsUnavailable(ex) || ex is System.Data.Common.DbException)
        {
        }
        ctx.Response.Headers.RetryAfter = opt.RetryAfterSeconds.ToString();
        return Results.Json(new { status = "database unavailable" }, statusCode: 503);
    }

    /// <summary>A database that is away is a 503 with a retry time, and a malformed request is a 400 that says why.</summary>
    private static async Task Guard(HttpContext ctx, RequestDelegate next)
    {
        // Until the schema is ready, API calls are turned away here, ahead of the limiter, so they
        // use up no permits. /health and /ready lie outside /v1 and still answer.
        if (ctx.Request.Path.StartsWithSegments("/v1") && !ctx.RequestServices.GetRequiredService<SchemaGate>().Ready)
        {
            await Unavailable(ctx, "schema not up to date yet");
            return;
        }
        // Both handlers need a response that has not started, since status and headers are fixed
        // after that; otherwise the exception travels on. BadHttpRequestException is an
        // IOException, so it is kept out of the database test and keeps its own status, such as
        // 413 for an oversized body.
        try
        {
            await next(ctx);
        }
        catch (Exception ex) when (ex is not BadHttpRequestException && !ctx.Response.HasStarted && Database.IsUnavailable(ex))
        {
            await Unavailable(ctx, ex.Message);
        }
        catch (BadHttpRequestException ex) when (!ctx.Response.HasStarted)
        {
            ctx.Response.StatusCode = ex.StatusCode;
            await ctx.Response.WriteAsJsonAsync(new { title = "Bad request", status = ex.StatusCode, detail = ex.Message });
        }
    }

    /// <summary>
    /// The reason goes only to the log; the client gets a fixed text and the retry time.
    /// </summary>
    private static async Task Unavailable(HttpContext ctx, string why)
    {
        var opt = ctx.RequestServices.GetRequiredService<ServerOptions>();
        ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("NovaRaid.Server")
            .LogWarning("Database unavailable for {Path}: {Error}", ctx.Request.Path.Value, why);
        ctx.Response.StatusCode = 503;
        ctx.Response.Headers.RetryAfter = opt.RetryAfterSeconds.ToString();
        await ctx.Response.WriteAsJsonAsync(new { title = "Service unavailable", status = 503, detail = "the database does not answer; try again later" });
    }
}
