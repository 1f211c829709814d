using System.Globalization;
using System.Runtime.InteropServices;

namespace MergeArena.Server;

public static class Program
{
    const string Usage =
        "usage: MergeArena.Server --data-dir DIR [--urls URLS] [--database URL] [options]\n" +
        "  --data-dir DIR           folder of served files and the SQLite leaderboard (created, seeded when files are missing)\n" +
        "  --urls URLS              addresses to listen on, ';'-separated (default http://127.0.0.1:5080)\n" +
        "  --database URL           the leaderboard on PostgreSQL: postgres://user:password@host:port/database or an\n" +
        "                           Npgsql connection string (default: ConnectionStrings:Leaderboard, else SQLite in DIR)\n" +
        "  --posts-per-minute N     requests to /highscore.php per client address per minute; 0: no limit (default 60)\n" +
        "  --known-proxies LIST     ','-separated proxy addresses or networks (10.0.0.0/8) whose X-Forwarded-For is believed\n" +
        "  --shutdown-seconds N     how long a stop waits for requests in flight (default 10)\n" +
        "  --seed-dir DIR           folder of seed files (default: content/server next to the program)\n" +
        "  --app-version TEXT       version put in place of {appVersion} in documents (default: this build's version)\n" +
        "  --public-url URL         address put in place of {server} in documents (default: the bound address)\n" +
        "  --help                   show this text\n" +
        "Settings also come from appsettings.json beside the program and from the environment (an option wins):\n" +
        "  ConnectionStrings:Leaderboard (ConnectionStrings__Leaderboard), WebSpace:PostsPerMinute,\n" +
        "  WebSpace:KnownProxies, WebSpace:ShutdownSeconds (WebSpace__PostsPerMinute, ...)";

    static readonly string[] ValueOptions =
        ["--urls", "--data-dir", "--seed-dir", "--app-version", "--public-url", "--database", "--posts-per-minute", "--known-proxies", "--shutdown-seconds"];

    public static async Task<int> Main(string[] args)
    {
        var given = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--") && eq > 0) { value = a[(eq + 1)..]; a = a[..eq]; }
            if (a is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (!ValueOptions.Contains(a))
            {
                Console.Error.WriteLine($"unknown option: {args[i]}");
                return 2;
            }
            if (value == null)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--"))
                {
                    Console.Error.WriteLine($"option {a} needs a value");
                    return 2;
                }
                value = args[++i];
            }
            given[a] = value;
        }

        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .Build();
        // A bad value is named by where it came from: the option, or the setting's key.
        string source = "";
        string? Setting(string option, string key)
        {
            if (given.TryGetValue(option, out var v)) { source = "option " + option; return v; }
            source = "setting " + key;
            return config[key];
        }

        var o = new WebSpaceOptions
        {
            Urls = given.GetValueOrDefault("--urls", "http://127.0.0.1:5080"),
            DataDir = given.GetValueOrDefault("--data-dir", ""),
            SeedDir = given.GetValueOrDefault("--seed-dir", WebSpaceOptions.DefaultSeedDir),
            AppVersion = given.GetValueOrDefault("--app-version", WebSpaceOptions.DefaultAppVersion),
            PublicUrl = given.GetValueOrDefault("--public-url"),
            LoggerProvider = new LineLoggerProvider(WriteLogLine,
                (category, level) => level >= (category == LineLoggerProvider.OwnCategory ? LogLevel.Information : LogLevel.Warning)),
            PostsPerMinute = WebSpaceOptions.DefaultPostsPerMinute,
        };
        if (string.IsNullOrWhiteSpace(o.DataDir))
        {
            Console.Error.WriteLine("missing option: --data-dir");
            return 2;
        }

        string? database = Setting("--database", "ConnectionStrings:Leaderboard");
        if (!string.IsNullOrWhiteSpace(database))
        {
            // The value is not echoed: it may hold a password.
            try { DatabaseAddress.ToConnectionString(database); }
            catch (FormatException e) { return Bad(source, e.Message); }
            o.Database = database;
        }
        if (Setting("--posts-per-minute", "WebSpace:PostsPerMinute") is string ppm)
        {
            if (!int.TryParse(ppm, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                return Bad(source, $"'{ppm}' is not a whole number");
            o.PostsPerMinute = n;
        }
        if (Setting("--shutdown-seconds", "WebSpace:ShutdownSeconds") is string sd)
        {
            if (!int.TryParse(sd, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                return Bad(source, $"'{sd}' is not a whole number");
            o.ShutdownTimeout = TimeSpan.FromSeconds(n);
        }
        if (Setting("--known-proxies", "WebSpace:KnownProxies") is string proxies)
        {
            string from = source;
            foreach (string p in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                bool ok = p.Contains('/') ? System.Net.IPNetwork.TryParse(p, out _) : System.Net.IPAddress.TryParse(p, out _);
                if (!ok) return Bad(from, $"'{p}' is not an address or a network");
                o.KnownProxies.Add(p);
            }
        }

        WebSpace space;
        try { space = await WebSpace.StartAsync(o); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"cannot start the web space: {e.GetBaseException().Message}");
            return 1;
        }

        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
        Console.WriteLine("press Ctrl+C to stop");
        await done.Task;
        Console.WriteLine("stopping: finishing the requests in flight");
        await space.StopAsync();
        return 0;
    }

    // One line per message on standard output, as a service's log: local time, level, text.
    static void WriteLogLine(LogLevel level, string category, string message, Exception? e)
    {
        string name = level switch { LogLevel.Warning => "warn ", >= LogLevel.Error => "error", _ => "info " };
        string from = category == LineLoggerProvider.OwnCategory ? "" : category + ": ";
        string error = e != null ? $" ({e.GetType().Name}: {e.Message})" : "";
        Console.Out.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {name} {from}{message}{error}");
    }

    static int Bad(string source, string reason)
    {
        Console.Error.WriteLine($"{source}: {reason}");
        return 2;
    }
}
