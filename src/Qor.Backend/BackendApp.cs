/*
 * Assembles the web application from its settings, services, middleware and routes. Build only
 * constructs it; the hosted services run once the caller starts the app. Login limits are read
 * from the options while requests are served, so settings changed through the configure callback
 * still count.
 */
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Qor.Backend.Api;
using Qor.Backend.Data;
using Qor.Backend.Security;

namespace Qor.Backend;

/// <summary>Builds the service: its settings, database, stores, rate limiter and API.</summary>
public static class BackendApp
{
    /// <param name="args">Command-line settings, such as <c>--Backend:DataFolder=/some/folder</c> or <c>--urls=http://0.0.0.0:53480</c>.</param>
    /// <param name="configure">Changes to the builder before it is built (the game's <c>host</c> command gives its settings here).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // UseUrls would replace a configured address, so the default is applied only when none is
        // set.
        if (builder.Configuration["urls"] is null) builder.WebHost.UseUrls(BackendOptions.DefaultUrl);
        // RequestReader counts bytes as well, so the limit also holds under a host other than
        // Kestrel.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = InputLimits.MaxBodyBytes);
        AddServices(builder.Services, builder.Configuration);
        // Runs after the defaults and before Build, so the caller's later registrations and
        // settings take precedence.
        configure?.Invoke(builder);

        var app = builder.Build();
        // Must come before the limiter and routes, so that exceptions thrown further in pass back
        // through it.
        app.UseMiddleware<ApiErrorMiddleware>();
        app.UseRateLimiter();
        BackendEndpoints.Map(app);
        return app;
    }

    private static void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<BackendOptions>(configuration.GetSection(BackendOptions.Section));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<BackendDatabase>();
        // The stores open a connection per call and keep no request state, so single instances can
        // serve concurrent requests.
        services.AddSingleton<AccountStore>();
        services.AddSingleton<UserDataStore>();
        services.AddSingleton<TitleDataStore>();
        services.AddSingleton<ServerKey>();
        // Hosted services start in registration order by default, so the schema is in place before
        // TicketPurge starts.
        services.AddHostedService<BackendStartup>();
        services.AddHostedService<TicketPurge>();
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(BackendEndpoints.LoginRateLimit, context =>
            {
                var settings = context.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value;
                // Each address has its own bucket, and requests without an address share
                // "unknown". With the default burst of 20, a new address can log in 20 times at
                // once and the 21st is refused immediately, because nothing queues. Math.Max turns
                // zero or negative settings into 1, since the limiter rejects them.
                return RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, settings.LoginBurst),
                    TokensPerPeriod = Math.Max(1, settings.LoginPermitsPerMinute),
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
            limiter.OnRejected = async (rejected, cancel) =>
            {
                // Rounds up so that clients do not retry too early: a wait of 12.2 seconds is sent
                // as 13.
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    rejected.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString();
                await new ApiError(StatusCodes.Status429TooManyRequests, "rate_limited", "Too many logins from this address; try again later.")
                    .ToResult().ExecuteAsync(rejected.HttpContext);
            };
        });
    }
}
