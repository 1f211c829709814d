using System.Runtime.InteropServices;

namespace MergeArena.Server;

public static class Program
{
    const string Usage =
        "usage: MergeArena.Server --data-dir DIR [--urls URLS] [--seed-dir DIR] [--app-version TEXT] [--public-url URL]\n" +
        "  --data-dir DIR      folder of served files and the leaderboard database (created, seeded when files are missing)\n" +
        "  --urls URLS         addresses to listen on, ';'-separated (default http://127.0.0.1:5080)\n" +
        "  --seed-dir DIR      folder of seed files (default: content/server next to the program)\n" +
        "  --app-version TEXT  version put in place of {appVersion} in documents (default: this build's version)\n" +
        "  --public-url URL    address put in place of {server} in documents (default: the bound address)\n" +
        "  --help              show this text";

    public static async Task<int> Main(string[] args)
    {
        var o = new WebSpaceOptions { Urls = "http://127.0.0.1:5080", Logger = Console.WriteLine };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string value = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--") && eq > 0) { value = a[(eq + 1)..]; a = a[..eq]; }
            if (a is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (a is not ("--urls" or "--data-dir" or "--seed-dir" or "--app-version" or "--public-url"))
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
            switch (a)
            {
                case "--urls": o.Urls = value; break;
                case "--data-dir": o.DataDir = value; break;
                case "--seed-dir": o.SeedDir = value; break;
                case "--app-version": o.AppVersion = value; break;
                case "--public-url": o.PublicUrl = value; break;
            }
        }
        if (string.IsNullOrWhiteSpace(o.DataDir))
        {
            Console.Error.WriteLine("missing option: --data-dir");
            return 2;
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
        await space.StopAsync();
        return 0;
    }
}
