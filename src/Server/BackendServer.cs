/*
 * Turns settings into a ready but not yet started WebApplication. BuildAsync reads and checks the
 * settings, opens the store, the optional Redis state and the service, registers the optional room
 * relay, then lays out the middleware and maps the routes. Settings it cannot use are reported as
 * ServerStartException, whose message is meant for the person starting the server. The order of
 * the middleware matters: the forwarded client address comes first, then the request log, then the
 * rate limits, then the endpoints. The service, relay and shared state are created here and are
 * released through the application's lifetime events.
 */
using System.Diagnostics;
using System.Globalization;
using System.Threading.RateLimiting;
using Crestline.Backend;
using Crestline.Backend.Api;
using Crestline.Backend.Mail;
using Crestline.Backend.Storage;
using Crestline.Game.Online;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Crestline.Server;

/// <summary>The server would not start: a bad setting or an unusable database. The message says which.</summary>
public sealed class ServerStartException : Exception
{
    public ServerStartException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Builds the backend server: the HTTP JSON API, the health endpoint and the password-reset page.
/// Settings come from the command line (--urls, --db, --Smtp:Host ...), environment
/// (CRESTLINE_ prefix) or appsettings.json.
/// </summary>
public static class BackendServer
{
    /// <summary>
    /// Ties three places together: the policy registered in BuildAsync, the routes that require it,
    /// and the metadata test in SharedAuthLimit. A route is limited with Redis only if its policy
    /// name equals this one.
    /// </summary>
    public const string AuthLimitPolicy = "auth";

    /// <summary>The largest request body accepted, in bytes.</summary>
    public const long DefaultMaxBodyBytes = 64 * 1024;

    /// <summary>
    /// The defaults quoted in this text are plain words, not taken from the code: the listening
    /// address, 10 per minute, 65536 bytes and version 1.1.2 are set elsewhere in this class and
    /// have to be changed in both places.
    /// </summary>
    public const string Usage = """
        Crestline game backend server
          --urls URL[;URL]          where to listen (default http://127.0.0.1:5080)
          --DataDir DIR             folder of the SQLite file and the mail outbox (default: Crestline/server
                                    in the user's data folder, ~/.local/share/Crestline/server on Linux)
          --db PATH|CONNECTION      SQLite file (default DIR/backend.db) or PostgreSQL connection string
          --Outbox DIR              where recovery mails go when no SMTP server is set (default DIR/outbox)
          --Smtp:Host HOST          SMTP server for recovery mails (also Smtp:Port, Smtp:User, Smtp:Password, Smtp:Security)
          --PublicBaseUrl URL       address put in reset links (default: the first listening address;
                                    required when listening on all addresses, e.g. http://0.0.0.0:5080)
          --DbPasswordFile FILE     PostgreSQL password read from FILE, so it is not on the command line
                                    (or set CRESTLINE_DbPassword, or PGPASSWORD, in the environment)
          --RecoveryAnswerMs N      every recovery request answers after N ms, known address or not (default 1000)
          --TitleId ID              the game's title identifier (default CR35T)
          --RateLimit:AuthPerMinute N   logins/registrations/recoveries per client per minute (default 10)
          --MaxBodyBytes N          largest request body (default 65536)
          --redis HOST:PORT         share ranks, session ends, rate limits and lockouts with other server
                                    processes on the same database through this Redis
          --rebuild-ranks           with --redis: refill every leaderboard set from the database at start
          --TrustedProxy IP[,IP]    take the client address from X-Forwarded-For, but only from these proxies
          --rooms-port PORT         run the room relay for online rooms on this UDP port (0: any free one);
                                    players are named from their login sessions
          --RoomsVersion V          the game version the relay lets in (default 1.1.2)
          --RoomsAddress IP         the address the relay listens on (default all of this machine's)
        """;

    /// <summary>
    /// Where the server keeps its SQLite file and outbox when not told: the user's data folder, so the
    /// data does not depend on the directory the server happens to be started from.
    /// </summary>
    public static string DefaultDataDir()
    {
        // The Create option makes the folder when it is missing; without it a fresh account may
        // get no path back. If there is still none, the path is built from the home folder.
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir) && Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } profile)
        {
            baseDir = Path.Combine(profile, ".local", "share");
        }

        // A path that is not rooted would be resolved against the directory the server was started
        // from, so it is refused. Finding neither folder ends here too.
        if (!Path.IsPathRooted(baseDir))
        {
            throw new ServerStartException("This account has no user data folder; say where the data goes with --DataDir DIR.");
        }

        return Path.Combine(baseDir, "Crestline", "server");
    }

    /// <param name="openStore">Opens the store a "--db" value names; benches put a store of their own here.</param>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null, Func<string, IBackendStore>? openStore = null)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            // Help leaves by the same way as a start error, with the usage text as the message,
            // before any setting is read or store opened.
            throw new ServerStartException(Usage);
        }

        // The content root is the program's own folder, so appsettings.json is found there
        // whatever the current directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Sources added later win, so a CRESTLINE_ variable overrides the same key from the
        // command line or appsettings.json. The prefix is cut off and a double underscore stands
        // for a colon: CRESTLINE_Smtp__Host sets Smtp:Host.
        builder.Configuration.AddEnvironmentVariables("CRESTLINE_");
        // The loopback default applies only when no address is configured, as it would otherwise
        // replace the configured one.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        {
            builder.WebHost.UseUrls("http://127.0.0.1:5080");
        }

        builder.Logging.ClearProviders();

        // ASP.NET's own request lines carry query strings, and reset links carry a token there.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddJsonConsole(o =>
        {
            o.IncludeScopes = false;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            // The Z in the format above is a literal letter, so the timestamp is right only as
            // long as UTC is switched on here.
            o.UseUtcTimestamp = true;
        });

        var config = builder.Configuration;
        var maxBody = ParseLong(config["MaxBodyBytes"], DefaultMaxBodyBytes, "MaxBodyBytes");
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel also exposes this limit to each request as a feature, which is where
            // ApiEndpoints gets the number for its early check and its error message.
            k.Limits.MaxRequestBodySize = maxBody;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.AddServerHeader = false;
        });

        var authPerMinute = (int)ParseLong(config["RateLimit:AuthPerMinute"], 10, "RateLimit:AuthPerMinute");
        var redisEndpoint = config["redis"];
        // Decides where logins are counted. When it is true the in-process limiter lets everything
        // pass and SharedAuthLimit counts instead, so a request is not charged twice.
        var sharedLimits = !string.IsNullOrWhiteSpace(redisEndpoint);
        // Each client address has one fixed one-minute window across all routes with the policy:
        // at 10 per minute, six logins and four registrations use it up and the next call is
        // refused. The limiter needs a positive permit count, so a setting of 0 becomes 1. A queue
        // limit of 0 refuses the excess at once instead of holding it. Clients without an address
        // share the "unknown" window.
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;

            // With Redis the budget is counted there, across processes (see SharedAuthLimit).
            o.AddPolicy(AuthLimitPolicy, ctx => sharedLimits
                ? RateLimitPartition.GetNoLimiter("shared")
                : RateLimitPartition.GetFixedWindowLimiter(
                    ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, authPerMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            o.OnRejected = async (ctx, ct) =>
            {
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                {
                    // Rounded up so that a client obeying the header does not come back too early:
                    // 12.3 seconds become 13.
                    ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                }

                await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorResponse(ErrorCodes.TooManyRequests, "Too many requests", "Wait a minute before trying again."), Routes.Json, ct);
            };
        });

        // Behind a load balancer every request comes from the proxy: the rate limits must see the
        // client's address, taken from the proxy's header, and only a named proxy is believed.
        var trusted = (config["TrustedProxy"] ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (trusted.Length > 0)
        {
            builder.Services.Configure<Microsoft.AspNetCore.Builder.ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor;
                o.KnownProxies.Clear();
                // Only the last entry of the header is used, the one the nearest proxy appended.
                // For "a, b" the client is b; a may be whatever the client itself sent.
                o.ForwardLimit = 1;
                foreach (var ip in trusted)
                {
                    // This lambda runs when the options are first needed, not at this point, so a
                    // bad address is reported later than the other bad settings.
                    o.KnownProxies.Add(System.Net.IPAddress.TryParse(ip, out var a) ? a : throw new ServerStartException($"TrustedProxy: '{ip}' is not an IP address"));
                }
            });
        }

        // Settings left empty keep the defaults that BackendOptions brings along, which is why
        // each one is tested before it is assigned.
        var options = new BackendOptions();
        if (!string.IsNullOrEmpty(config["TitleId"]))
        {
            options.TitleId = config["TitleId"]!;
        }

        if (!string.IsNullOrEmpty(config["PasswordIterations"]))
        {
            options.PasswordIterations = (int)ParseLong(config["PasswordIterations"], options.PasswordIterations, "PasswordIterations");
        }

        var publicBase = config["PublicBaseUrl"];
        // There are three outcomes: a configured address is used, listening on all addresses
        // without one stops the start, and otherwise the first bound address is filled in once the
        // server is running.
        if (!string.IsNullOrEmpty(publicBase))
        {
            options.PublicBaseUrl = publicBase;
        }
        else if (ListensOnAllAddresses(config["urls"] ?? config["ASPNETCORE_URLS"]))
        {
            // A reset link to 0.0.0.0 reaches nobody; the server cannot know the address players use.
            throw new ServerStartException("The server listens on all addresses, so it cannot tell which address to put in password-reset links: start it with --PublicBaseUrl http://HOST:PORT (the address players reach it at).");
        }

        options.Rules = new TitleRules(GamePayouts.StatisticBounds(), GamePayouts.Grants());
        if (!string.IsNullOrEmpty(config["RecoveryAnswerMs"]))
        {
            options.RecoveryAnswerTime = TimeSpan.FromMilliseconds(ParseLong(config["RecoveryAnswerMs"], 1000, "RecoveryAnswerMs"));
        }

        // Only these three codes are read; a starting balance for another code is ignored. A
        // balance of 0 is accepted, a negative one stops the start.
        foreach (var code in new[] { "CN", "TS", "SP" })
        {
            if (!string.IsNullOrEmpty(config[$"StartingBalances:{code}"]))
            {
                options.StartingBalances[code] = (int)ParseLong(config[$"StartingBalances:{code}"], 0, $"StartingBalances:{code}");
            }
        }

        // Each child key is a statistic's name and its value the way to aggregate it. Case does
        // not matter in the value, so "max" works as well as "Max".
        foreach (var s in config.GetSection("StatisticAggregations").GetChildren())
        {
            options.StatisticAggregations[s.Key] = Enum.TryParse<StatisticAggregation>(s.Value, true, out var a)
                ? a
                : throw new ServerStartException($"StatisticAggregations:{s.Key} must be Max or Last, not '{s.Value}'");
        }

        // A relative DataDir is resolved against the current directory. DefaultDataDir runs only
        // without that setting, so an account with no data folder can still start by naming one.
        // The folder is worked out for PostgreSQL too, because the outbox may need it.
        var dataDir = string.IsNullOrWhiteSpace(config["DataDir"]) ? DefaultDataDir() : Path.GetFullPath(config["DataDir"]!);
        var db = config["db"] ?? Path.Combine(dataDir, "backend.db");
        if (BackendStores.IsPostgres(db))
        {
            db = WithPassword(db, config);
        }
        IMailSender mail;
        var smtp = config.GetSection("Smtp").Get<SmtpSettings>();
        // A missing section gives null and a blank host counts as none; both send the mails to the
        // outbox folder instead of over SMTP.
        if (smtp is not null && !string.IsNullOrWhiteSpace(smtp.Host))
        {
            mail = new SmtpMailSender(smtp);
        }
        else
        {
            mail = new OutboxMailSender(config["Outbox"] ?? Path.Combine(dataDir, "outbox"));
        }

        BackendService service;
        // Stays null without Redis. Later steps test it to decide on the shared limit and on the
        // disposal at shutdown.
        SharedState? shared = null;
        try
        {
            // A caller's openStore takes precedence; when there is none, or it returns null, the
            // value is opened the usual way.
            var store = openStore?.Invoke(db) ?? BackendStores.Open(db);
            if (sharedLimits)
            {
                try
                {
                    var redis = await Crestline.Backend.Distributed.RedisSharedState.ConnectAsync(redisEndpoint!, store);
                    shared = redis;
                    if (config.GetValue<bool>("rebuild-ranks"))
                    {
                        await redis.RanksImpl.ClearAsync();
                    }
                }
                catch (Exception ex) when (ex is InvalidOperationException or StackExchange.Redis.RedisException or ArgumentException)
                {
                    // Wrapped here so that the message names the --redis setting. The outer catch
                    // lets a ServerStartException pass, so it is not reworded as a database error.
                    throw new ServerStartException($"--redis {redisEndpoint}: {ex.Message}", ex);
                }
            }

            service = await BackendService.OpenAsync(options, store, mail, shared: shared);
        }
        catch (Exception ex) when (ex is not ServerStartException)
        {
            shared?.Dispose();
            // A PostgreSQL connection string may hold the password, so only the word PostgreSQL is
            // shown; for SQLite the value is the file path and helps the reader.
            throw new ServerStartException($"The database could not be opened ({(BackendStores.IsPostgres(db) ? "PostgreSQL" : db)}): {ex.Message}", ex);
        }

        builder.Services.AddSingleton(service);
        // Runs after the registrations above, so a caller can replace them, and before Build,
        // after which services can no longer be added.
        configure?.Invoke(builder);
        // The test is for an empty setting, not for zero, because port 0 is a valid request for
        // any free port. The relay is constructed on the spot, so a bad address or port stops the
        // start here.
        if (!string.IsNullOrEmpty(config["rooms-port"]))
        {
            builder.Services.AddSingleton(StartRelay(config, service));
        }

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Crestline.Server");

        // The real addresses are known only once the server is listening, above all when port 0
        // was asked for. The options object changed here is the same one that was given to the
        // service.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            if (string.IsNullOrEmpty(publicBase) && addresses?.FirstOrDefault() is { } first)
            {
                // Reset links use a configured address, never the Host header a client sends.
                options.PublicBaseUrl = first;
            }

            log.LogInformation("Backend ready on {Store} store, mail {Mail}", service.Store.Kind, mail is OutboxMailSender o ? "to outbox " + o.Folder : "by SMTP");
        });
        // The container does not dispose instances that were handed to it ready-made, so the
        // service is released here, after the last requests have ended.
        app.Lifetime.ApplicationStopped.Register(service.Dispose);
        if (app.Services.GetService<Crestline.Rooms.LiteNetRelayHost>() is { } relay)
        {
            // The relay goes at Stopping, ahead of the service at Stopped, because its ticket
            // check calls the service.
            app.Lifetime.ApplicationStopping.Register(relay.Dispose);
            app.Lifetime.ApplicationStarted.Register(() => log.LogInformation("Room relay on UDP port {Port}", relay.Port));
        }

        if (shared is not null)
        {
            app.Lifetime.ApplicationStopped.Register(shared.Dispose);
        }

        if (trusted.Length > 0)
        {
            // Has to come before the log and both limiters, since they read the remote address;
            // later, every client would appear under the proxy's address.
            app.UseForwardedHeaders();
        }

        // Sits outside the limiters, so refused requests are logged and timed as well.
        app.Use(async (ctx, next) =>
        {
            var sw = Stopwatch.StartNew();
            var failed = false;
            try
            {
                await next();
            }
            catch
            {
                // Not answered yet: the server answers 500 once this leaves, so the log says so.
                failed = !ctx.Response.HasStarted;
                throw;
            }
            finally
            {
                // The path only: a query string may hold a reset token.
                log.LogInformation("{Method} {Path} {Status} {ElapsedMs}ms from {Client}", ctx.Request.Method, ctx.Request.Path.Value, failed ? StatusCodes.Status500InternalServerError : ctx.Response.StatusCode, sw.ElapsedMilliseconds, ctx.Connection.RemoteIpAddress?.ToString());
            }
        });
        app.UseRateLimiter();
        if (shared is not null)
        {
            // Placed after routing has chosen the endpoint, whose metadata the delegate reads. The
            // minimum of 1 matches the in-process limiter.
            app.Use(SharedAuthLimit(shared, Math.Max(1, authPerMinute), log));
        }

        ApiEndpoints.Map(app, service, log);
        ResetPage.Map(app, service, log);
        return app;
    }

    /// <summary>The per-client budget of logins, registrations and recoveries, counted in Redis by every process.</summary>
    private static Func<HttpContext, RequestDelegate, Task> SharedAuthLimit(SharedState shared, int perMinute, ILogger log) => async (ctx, next) =>
    {
        // RequireRateLimiting leaves this attribute on the endpoint. With no endpoint, or one
        // without the attribute, the name is null, the comparison fails and the request passes
        // uncounted.
        var limited = ctx.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == AuthLimitPolicy;
        if (limited)
        {
            bool allowed;
            TimeSpan retry;
            try
            {
                (allowed, retry) = await shared.CountRequestAsync("auth:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown"), perMinute, TimeSpan.FromMinutes(1));
            }
            catch (BackendException ex)
            {
                // The budget cannot be counted: refused with the reason, as an endpoint's fault would be.
                log.LogWarning(ex.InnerException ?? ex, "{Path} refused: {Error}", ctx.Request.Path.Value, ex.Message);
                // The status comes from the exception, and the request ends here: when the count
                // is unavailable, limited routes are refused rather than let through unlimited.
                ctx.Response.StatusCode = ex.Status;
                ctx.Response.Headers.RetryAfter = "5";
                await ctx.Response.WriteAsJsonAsync(new ErrorResponse(ex.Code, ex.Message, ex.Details), Routes.Json);
                return;
            }

            if (!allowed)
            {
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                // Rounded up, so that 0.2 seconds left gives 1 and not 0, which would invite an
                // immediate retry.
                ctx.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await ctx.Response.WriteAsJsonAsync(new ErrorResponse(ErrorCodes.TooManyRequests, "Too many requests", "Wait a minute before trying again."), Routes.Json);
                return;
            }
        }

        await next(ctx);
    };

    /// <summary>
    /// Tells whether any address in the semicolon-separated list is a wildcard, in which case no
    /// usable link can be derived from it. An empty list gives false, because the default address
    /// is loopback.
    /// </summary>
    private static bool ListensOnAllAddresses(string? urls)
    {
        if (string.IsNullOrWhiteSpace(urls))
        {
            return false;
        }

        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var rest = url.Contains("://", StringComparison.Ordinal) ? url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..] : url;
            // Only the start is compared, so the port does not matter. Kestrel takes * and + as
            // host names for all addresses.
            if (rest.StartsWith("0.0.0.0", StringComparison.Ordinal) || rest.StartsWith("[::]", StringComparison.Ordinal) ||
                rest.StartsWith('*') || rest.StartsWith('+'))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds the PostgreSQL password from a file or the environment, so `ps` never shows it.</summary>
    private static string WithPassword(string db, IConfiguration config)
    {
        // The file comes first, then the DbPassword setting. An empty file still counts as given:
        // the password is then empty rather than null, the setting is not consulted and the string
        // is returned unchanged.
        string? password = null;
        var file = config["DbPasswordFile"];
        if (!string.IsNullOrEmpty(file))
        {
            try
            {
                // Only line ends are removed, as editors tend to add one; spaces may belong to the
                // password and are kept.
                password = File.ReadAllText(file).TrimEnd('\r', '\n');
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ServerStartException($"DbPasswordFile {file} could not be read: {ex.Message}");
            }
        }

        password ??= config["DbPassword"];
        if (string.IsNullOrEmpty(password))
        {
            // Left as it is, a connection string without a password lets Npgsql look for one
            // itself, such as in PGPASSWORD.
            return db;
        }

        // Going through the builder quotes special characters in the password correctly, which
        // joining strings would not. It also replaces a password already in the string.
        var b = new Npgsql.NpgsqlConnectionStringBuilder(BackendStores.ToNpgsql(db)) { Password = password };
        return b.ConnectionString;
    }

    /// <summary>The room relay beside the API, on its own UDP port; it asks the backend whose session a player's ticket is.</summary>
    private static Crestline.Rooms.LiteNetRelayHost StartRelay(IConfiguration config, BackendService service)
    {
        var port = (int)ParseLong(config["rooms-port"], 0, "rooms-port");
        var options = new Crestline.Rooms.RelayOptions
        {
            GameVersion = config["RoomsVersion"] ?? "1.1.2",

            // No name a client sends is believed: the name is the session's account's.
            VerifyTicket = async ticket =>
            {
                try
                {
                    // The ticket is resolved to an account by the same service call as the account
                    // route, and a blank display name falls back to the account name.
                    var info = await service.GetAccountInfoAsync(ticket);
                    return string.IsNullOrWhiteSpace(info.DisplayName) ? info.AccountName : info.DisplayName;
                }
                catch (BackendException)
                {
                    // Null means that no name could be established, whether the ticket was refused
                    // or the backend failed. Other exceptions are passed on to the relay.
                    return null;
                }
            },
            Log = line => Console.Error.WriteLine(line),
        };
        try
        {
            // Any is kept when RoomsAddress is not set. A failed parse overwrites it with null,
            // but then the exception below is thrown, so null does not reach the relay.
            var address = System.Net.IPAddress.Any;
            if (!string.IsNullOrEmpty(config["RoomsAddress"]) && !System.Net.IPAddress.TryParse(config["RoomsAddress"], out address))
            {
                throw new ServerStartException($"RoomsAddress must be an IP address, not '{config["RoomsAddress"]}'");
            }

            return new Crestline.Rooms.LiteNetRelayHost(options, address!, port);
        }
        catch (InvalidOperationException ex)
        {
            // Gives a relay that cannot be set up the same kind of error as a bad setting. The
            // exception for RoomsAddress is not an InvalidOperationException and passes this catch
            // unchanged.
            throw new ServerStartException(ex.Message, ex);
        }
    }

    /// <summary>
    /// An empty setting gives the fallback, and anything else must parse completely: " 12 " gives
    /// 12, while "-1", "1,000" and "ten" stop the start with the setting's name in the message.
    /// Zero is accepted, so callers that cannot use it have to raise it themselves. Parsing is
    /// culture-independent, so a setting means the same on each machine.
    /// </summary>
    private static long ParseLong(string? text, long fallback, string name)
    {
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v
            : throw new ServerStartException($"{name} must be a whole number, not '{text}'");
    }
}
