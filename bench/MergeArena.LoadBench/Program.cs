/*
 * Benchmarks the leaderboard server and its stores and prints the results as Markdown tables. Main
 * reads the options into static fields that the later steps share, then runs the load part, the
 * growth part or both. The load part sends one job list over HTTP to server processes, through the
 * store interface in this process, and as single SQL statements on one connection, each time on a
 * new Board. The growth part fills one Board per size and times first the store and then a server
 * over the same data. Whatever uses a Board has to be closed before the Board is disposed, since
 * disposal deletes its data.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using MergeArena.Server;
using Microsoft.Data.Sqlite;
using Npgsql;

// The leaderboard under load: standalone servers as processes of their own, a swarm of clients
// posting to them, and beside it the same upserts run straight against each store in this
// process. Then how the cost of a post and of the top-100 list grows with the names on the board.
// Run by bench/leaderboard-load.sh, which starts a PostgreSQL cluster for it.
namespace MergeArena.LoadBench;

static class Program
{
    /// <summary>
    /// Main sets these options before any measurement starts; the client tasks later read them
    /// without a lock.
    /// </summary>
    static int posts = 5000, clients = 100, names = 2000, rounds = 3;
    /// <summary>
    /// Null or empty leaves the PostgreSQL rows out of both tables; --postgres overrides the
    /// environment variable.
    /// </summary>
    static string postgres = Environment.GetEnvironmentVariable("MERGEARENA_TEST_POSTGRES");
    static string serverDll = Path.Combine(AppContext.BaseDirectory, "MergeArena.Server.dll");
    /// <summary>
    /// Set only by --server-dll. It limits the load part to HTTP figures on SQLite and keeps the
    /// posts-per-minute option off the server's command line.
    /// </summary>
    static bool otherBuild;
    static string seedDir = Path.Combine(AppContext.BaseDirectory, "content", "server");
    static int[] sizes = [10_000, 100_000, 1_000_000];
    static string only;

    const string Usage =
        "usage: MergeArena.LoadBench [--posts N] [--clients N] [--names N] [--rounds N] [--postgres CONNSTRING]\n" +
        "                            [--sizes 10000,100000] [--only load|scale] [--server-dll PATH]\n" +
        "  --server-dll PATH  measure another build of the server (its SQLite board only)";

    static async Task<int> Main(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so the value is not read as an option in the next
            // pass. When the option is the last argument the index stays put and the message names
            // that option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--posts": posts = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--names": names = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = Next(); break;
                case "--sizes": sizes = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--only": only = Next(); break;
                case "--server-dll": serverDll = Path.GetFullPath(Next()); otherBuild = true; break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        // The pool adds threads only slowly once it is past its minimum, which would hold back the
        // start of the client tasks. With 100 clients the minimum is 200 threads, with 300 it is
        // 600.
        ThreadPool.SetMinThreads(Math.Max(200, clients * 2), 200);
        Console.WriteLine($"# {Environment.ProcessorCount} cores, {posts} posts from {clients} clients over {names} names, median of {rounds} rounds");
        if (string.IsNullOrEmpty(postgres)) Console.WriteLine("# no PostgreSQL (set MERGEARENA_TEST_POSTGRES or --postgres): SQLite only");
        else Console.WriteLine($"# PostgreSQL: {Describe(postgres)} (server {await ServerVersionAsync()})");

        if (only is null or "load") await LoadAsync();
        if (only is null or "scale") await ScaleAsync();
        return 0;
    }

    /// <summary>
    /// Reduces the connection string to host and port, so that a user name or password in it does
    /// not reach the printed report.
    /// </summary>
    static string Describe(string cs)
    {
        var b = new NpgsqlConnectionStringBuilder(cs);
        return $"{b.Host}:{b.Port}";
    }

    static async Task<string> ServerVersionAsync()
    {
        await using var c = new NpgsqlConnection(postgres);
        await c.OpenAsync();
        return c.PostgreSqlVersion.ToString();
    }

    // ---- throughput ---------------------------------------------------------------------------

    record Figures(double PerSecond, double P50, double P99);

    static async Task LoadAsync()
    {
        // One list serves every configuration and round, so the rows of the table differ by board
        // and not by workload.
        var jobs = Jobs(posts, names, seed: 42);
        Console.WriteLine();
        Console.WriteLine($"| board | posts/s | p50 ms | p99 ms | raw store rate, {clients} callers (posts/s) | HTTP / raw | raw, one upsert per transaction (posts/s) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        var configs = new List<(string Label, string Store, int Instances)> { ("SQLite, 1 instance", "sqlite", 1) };
        if (otherBuild)
        {
            // Only its HTTP figures: the store classes of this build are not that build's.
            var runs = new List<Figures>();
            for (int r = 0; r < rounds; r++) runs.Add(await OverHttpAsync("sqlite", 1, jobs));
            Console.WriteLine($"| SQLite, 1 instance, the build {serverDll} | " +
                              $"{Median(runs.Select(f => f.PerSecond)):F0} | {Median(runs.Select(f => f.P50)):F1} | {Median(runs.Select(f => f.P99)):F1} | | | |");
            return;
        }
        if (!string.IsNullOrEmpty(postgres))
        {
            configs.Add(("PostgreSQL, 1 instance", "postgres", 1));
            configs.Add(("PostgreSQL, 2 instances", "postgres", 2));
        }
        foreach (var (label, store, instances) in configs)
        {
            var http = new List<Figures>();
            var raw = new List<double>();
            var single = new List<double>();
            // Each round takes all three measurements in turn, so a machine that slows down over
            // time affects each column rather than only the last one.
            for (int r = 0; r < rounds; r++)
            {
                http.Add(await OverHttpAsync(store, instances, jobs));
                raw.Add(await RawAsync(store, jobs));
                single.Add(await OneByOneAsync(store, jobs));
            }
            // The medians are taken column by column, so the printed rate, p50 and p99 may come
            // from different rounds.
            var h = new Figures(Median(http.Select(f => f.PerSecond)), Median(http.Select(f => f.P50)), Median(http.Select(f => f.P99)));
            double rr = Median(raw), ss = Median(single);
            Console.WriteLine($"| {label} | {h.PerSecond:F0} | {h.P50:F1} | {h.P99:F1} | {rr:F0} | {h.PerSecond / rr:F2} | {ss:F0} |");
        }
    }

    /// <summary>
    /// A fixed seed yields the same list on each call. Names are drawn with repetition: 5000 posts
    /// over 2000 names hit each name 2.5 times on average, so the upserts include both inserts and
    /// updates.
    /// </summary>
    static (string Name, int Score)[] Jobs(int count, int nameCount, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => ($"player{rng.Next(nameCount):D7}", rng.Next(0, 1_000_000))).ToArray();
    }

    /// <summary>A fresh board: a data folder (SQLite) or a schema (PostgreSQL) with its settings.</summary>
    sealed class Board : IAsyncDisposable
    {
        /// <summary>
        /// Created for PostgreSQL boards as well, because the server is started with a data folder
        /// in either case.
        /// </summary>
        public string DataDir { get; } = Directory.CreateTempSubdirectory("mergearena-load-").FullName;
        /// <summary>
        /// Null means SQLite. OpenStoreAsync picks the store by it, and Instance.StartAsync decides
        /// by it whether to pass --database.
        /// </summary>
        public string Database { get; private set; }
        string schema;

        public static async Task<Board> CreateAsync(string store)
        {
            var b = new Board();
            if (store == "postgres")
            {
                // A schema name cannot be sent as an SQL parameter, so it is built from a fixed
                // prefix and hex digits, which need no quoting in the statements that create and
                // drop it.
                b.schema = "load_" + Guid.NewGuid().ToString("N");
                await using var c = new NpgsqlConnection(postgres);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {b.schema}", c);
                await cmd.ExecuteNonQueryAsync();
                // The search path travels inside the connection string, so unqualified table names
                // resolve to this schema for whoever connects with it, be it the store, the raw
                // SQL or a server process.
                b.Database = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = b.schema }.ConnectionString;
            }
            return b;
        }

        /// <summary>
        /// ScaleAsync fills this file through the store and then starts a server on the same
        /// folder, so the server finds those rows only if it opens the same file name.
        /// </summary>
        public string SqliteFile => Path.Combine(DataDir, "leaderboard.db");

        public async Task<ILeaderboardStore> OpenStoreAsync() =>
            Database == null ? new SqliteLeaderboardStore(SqliteFile) : await PostgresLeaderboardStore.OpenAsync(Database);

        public async ValueTask DisposeAsync()
        {
            // Pooled connections stay open after they are disposed. Clearing the pools closes the
            // idle ones, so that they do not hold the database file or sessions on the schema
            // while both are removed. This affects the whole process, not just this board.
            NpgsqlConnection.ClearAllPools();
            SqliteConnection.ClearAllPools();
            if (schema != null)
            {
                await using var c = new NpgsqlConnection(postgres);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // A folder that cannot be removed is left behind rather than ending the whole
            // benchmark.
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>A standalone server process over the board, without a limit per address (all clients are 127.0.0.1).</summary>
    sealed class Instance : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Null when the instance runs in the board's folder, which the board itself deletes; set
        /// only for a folder made in StartAsync.
        /// </summary>
        readonly string ownDir;
        public string Url { get; }

        Instance(Process process, string url, string ownDir) { this.process = process; Url = url; this.ownDir = ownDir; }

        /// <param name="ownFolder">A data folder of its own (a second instance), removed with it.</param>
        public static async Task<Instance> StartAsync(Board board, bool ownFolder = false)
        {
            string dataDir = ownFolder ? Directory.CreateTempSubdirectory("mergearena-load-").FullName : board.DataDir;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system choose a free port, so several instances can run side by
            // side; the real address is then read from the server's output.
            foreach (var a in new[] { serverDll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--seed-dir", seedDir })
                psi.ArgumentList.Add(a);
            // Another build may predate the limit (and have none).
            if (!otherBuild) { psi.ArgumentList.Add("--posts-per-minute"); psi.ArgumentList.Add("0"); }
            if (board.Database != null) { psi.ArgumentList.Add("--database"); psi.ArgumentList.Add(board.Database); }
            var p = Process.Start(psi)!;
            // Without this option the code awaiting the address could continue on the thread that
            // delivers the server's output and hold up further lines.
            var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var seen = new StringBuilder();
            p.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data == null) return;
                // Standard output and standard error arrive on different threads, and both append
                // to this builder.
                lock (seen) seen.AppendLine(e.Data);
                // The marker is 13 characters long, and what follows counts up to the first comma:
                // "listening on X, more" yields X. This ties the benchmark to the wording of the
                // server's start-up line.
                int at = e.Data.IndexOf("listening on ", StringComparison.Ordinal);
                if (at >= 0) url.TrySetResult(e.Data[(at + 13)..].Split(',')[0].Trim());
            };
            // Standard error is redirected, so it has to be read: a full pipe would block the
            // server. The text also explains an early exit.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (seen) seen.AppendLine(e.Data); };
            p.EnableRaisingEvents = true;
            // Ends the wait at once when the server dies during start-up. After the address has
            // been found this does nothing, because a completed source ignores further Try calls.
            p.Exited += (_, _) => url.TrySetException(new InvalidOperationException("the server exited: " + seen));
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Gives up with a TimeoutException when no address has been printed within 60 seconds.
            return new Instance(p, await url.Task.WaitAsync(TimeSpan.FromSeconds(60)), ownFolder ? dataDir : null);
        }

        /// <summary>
        /// Asks the server to stop with a TERM signal and kills it only if it is still running
        /// after 20 seconds. The signal is sent by the kill command, so that program must exist on
        /// the machine. The folder is deleted last, once the process no longer writes to it.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited)
            {
                Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
                if (!process.WaitForExit(20_000)) process.Kill();
            }
            process.Dispose();
            if (ownDir != null) try { Directory.Delete(ownDir, true); } catch (IOException) { }
        }
    }

    static async Task<Figures> OverHttpAsync(string store, int instanceCount, (string Name, int Score)[] jobs)
    {
        // Declared outside the try block, so the board is disposed only after the finally block
        // has stopped the servers that use it.
        await using var board = await Board.CreateAsync(store);
        var instances = new List<Instance>();
        try
        {
            // The first instance runs in the board's own folder and later ones get separate
            // folders. What two instances share is the PostgreSQL schema.
            for (int i = 0; i < instanceCount; i++)
                instances.Add(await Instance.StartAsync(board, ownFolder: i > 0));
            // Warm both sides up (JIT, pools) with posts under other names.
            await SwarmAsync(instances, Jobs(500, 500, seed: 7).Select(j => ("warm" + j.Name, j.Score)).ToArray());
            return await SwarmAsync(instances, jobs);
        }
        finally
        {
            foreach (var i in instances) i.Dispose();
        }
    }

    /// <summary>
    /// Runs a closed loop: each client sends its next post only after the last one was answered, so
    /// at most as many posts as there are clients are under way. The rate and the latencies
    /// therefore depend on each other.
    /// </summary>
    static async Task<Figures> SwarmAsync(List<Instance> instances, (string Name, int Score)[] jobs)
    {
        var latencies = new double[jobs.Length];
        int next = -1, failed = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // One client with its own connections per player; players split evenly over the instances.
            using var http = new HttpClient { BaseAddress = new Uri(instances[c % instances.Count].Url) };
            int i;
            // The shared counter starts at -1 and hands out each index once. So each job is posted
            // by one client, and each latency slot has a single writer and needs no lock.
            while ((i = Interlocked.Increment(ref next)) < jobs.Length)
            {
                var (name, score) = jobs[i];
                long start = Stopwatch.GetTimestamp();
                using var content = new FormUrlEncodedContent(
                    [new("post_leaderboard", "true"), new("name", name), new("score", score.ToString(CultureInfo.InvariantCulture))]);
                using var resp = await http.PostAsync("/highscore.php", content);
                string body = await resp.Content.ReadAsStringAsync();
                // Taken after the body has been read, so the time covers the complete answer and
                // not just its headers.
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (resp.StatusCode != HttpStatusCode.OK || body != "OK") Interlocked.Increment(ref failed);
            }
        })));
        clock.Stop();
        // One refused post voids the whole run, since quick rejections would otherwise pass for
        // fast posts.
        if (failed > 0) throw new InvalidOperationException($"{failed} posts were not acknowledged");
        return new Figures(jobs.Length / clock.Elapsed.TotalSeconds, Percentile(latencies, 0.50), Percentile(latencies, 0.99));
    }

    /// <summary>The same upserts through the store's own interface, from as many callers as there are clients.</summary>
    static async Task<double> RawAsync(string store, (string Name, int Score)[] jobs)
    {
        await using var board = await Board.CreateAsync(store);
        await using var s = await board.OpenStoreAsync();
        // The prefix keeps the warm-up names apart from the job names, so the measured posts start
        // with none of their own names on the board.
        foreach (var (n, sc) in Jobs(500, 500, seed: 7)) await s.PostAsync("warm" + n, sc);
        int next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < jobs.Length) await s.PostAsync(jobs[i].Name, jobs[i].Score);
        })));
        return jobs.Length / clock.Elapsed.TotalSeconds;
    }

    /// <summary>The same upserts one after another, each its own transaction, on one prepared statement.</summary>
    static async Task<double> OneByOneAsync(string store, (string Name, int Score)[] jobs)
    {
        await using var board = await Board.CreateAsync(store);
        await (await board.OpenStoreAsync()).DisposeAsync(); // the schema
        var clock = new Stopwatch();
        if (store == "sqlite")
        {
            // Without pooling, disposing the connection really closes the file. That happens
            // before the board, declared earlier, deletes the folder.
            using var c = new SqliteConnection($"Data Source={board.SqliteFile};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // The right-hand sides see the old row, so the order of the two assignments does not
            // matter. With 700 stored, a post of 500 keeps 700 and the old time, while a post of
            // 900 replaces both.
            cmd.CommandText = "INSERT INTO scores(name, score, updated) VALUES($n, $s, $u) ON CONFLICT(name) DO UPDATE SET " +
                              "updated = CASE WHEN excluded.score > scores.score THEN excluded.updated ELSE scores.updated END, " +
                              "score = MAX(scores.score, excluded.score)";
            var n = cmd.Parameters.Add("$n", SqliteType.Text);
            var s = cmd.Parameters.Add("$s", SqliteType.Integer);
            var u = cmd.Parameters.Add("$u", SqliteType.Text);
            cmd.Prepare();
            // The clock starts only here, so creating the tables, connecting and preparing stay
            // out of the rate.
            clock.Start();
            foreach (var (name, score) in jobs)
            {
                n.Value = name; s.Value = score; u.Value = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
                cmd.ExecuteNonQuery();
            }
        }
        else
        {
            await using var c = new NpgsqlConnection(board.Database);
            await c.OpenAsync();
            // Keeps the higher score as the SQLite statement does, but by another route: when the
            // posted score is not higher, the WHERE clause skips the update altogether.
            await using var cmd = new NpgsqlCommand(
                "INSERT INTO scores AS t (name, score, updated) VALUES ($1, $2, now()) ON CONFLICT (name) DO UPDATE " +
                "SET score = excluded.score, updated = excluded.updated WHERE t.score < excluded.score", c);
            var n = cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
            var s = cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Integer });
            n.Value = ""; s.Value = 0;
            await cmd.PrepareAsync();
            clock.Start();
            foreach (var (name, score) in jobs)
            {
                n.Value = name; s.Value = score;
                await cmd.ExecuteNonQueryAsync();
            }
        }
        return jobs.Length / clock.Elapsed.TotalSeconds;
    }

    // ---- growth -------------------------------------------------------------------------------

    static async Task ScaleAsync()
    {
        Console.WriteLine();
        Console.WriteLine("| board | names | fill (names/s) | store: post p50 / p99 ms | store: top-100 p50 / p99 ms | HTTP: post p50 / p99 ms | HTTP: top-100 p50 / p99 ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        var stores = new List<string> { "sqlite" };
        if (!string.IsNullOrEmpty(postgres)) stores.Add("postgres");
        foreach (var store in stores)
        {
            foreach (int size in sizes)
            {
                await using var board = await Board.CreateAsync(store);
                double fill;
                // Random is not made for concurrent use. The lambdas below can share this one
                // because TimeAsync awaits each run before it starts the next.
                var rng = new Random(size);
                (double, double) storePost, storeTop;
                // The block closes the store before a server opens the same board, so the two do
                // not compete while being timed.
                await using (var s = await board.OpenStoreAsync())
                {
                    fill = await FillAsync(s, size);
                    // FillAsync used only even numbers, and the draw covers twice the size, so
                    // about half the posts update a name and half add one. At size 10,000 a draw
                    // of 8 is an update and a draw of 7 may be a new name. The 500 store posts and
                    // 500 HTTP posts add at most 1000 names.
                    storePost = await TimeAsync(500, async i => await s.PostAsync($"n{rng.Next(size * 2):D8}", rng.Next(0, 1_000_000)));
                    storeTop = await TimeAsync(200, async _ => await s.TopAsync());
                }
                (double, double) httpPost, httpTop;
                using (var instance = await Instance.StartAsync(board))
                using (var http = new HttpClient { BaseAddress = new Uri(instance.Url) })
                {
                    var retrieve = new KeyValuePair<string, string>[] { new("retrieve_leaderboard", "true") };
                    for (int w = 0; w < 50; w++) await Send(http, retrieve); // warm-up
                    httpPost = await TimeAsync(500, async _ => await Send(http,
                        [new("post_leaderboard", "true"), new("name", $"n{rng.Next(size * 2):D8}"), new("score", rng.Next(0, 1_000_000).ToString(CultureInfo.InvariantCulture))]));
                    httpTop = await TimeAsync(200, async _ => await Send(http, retrieve));
                }
                Console.WriteLine($"| {(store == "sqlite" ? "SQLite" : "PostgreSQL")} | {size:N0} | {fill:F0} | {storePost.Item1:F2} / {storePost.Item2:F2} | " +
                                  $"{storeTop.Item1:F2} / {storeTop.Item2:F2} | {httpPost.Item1:F2} / {httpPost.Item2:F2} | {httpTop.Item1:F2} / {httpTop.Item2:F2} |");
            }
        }
    }

    /// <summary>
    /// Posts one form and reads the whole answer, so that TimeAsync times the transfer as well. Any
    /// status but 200 throws and ends the benchmark.
    /// </summary>
    static async Task Send(HttpClient http, KeyValuePair<string, string>[] form)
    {
        using var content = new FormUrlEncodedContent(form);
        using var resp = await http.PostAsync("/highscore.php", content);
        await resp.Content.ReadAsStringAsync();
        if (resp.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"answered {(int)resp.StatusCode}");
    }

    /// <summary>Puts that many distinct names on the board through the store, many posts at a time.</summary>
    static async Task<double> FillAsync(ILeaderboardStore s, int size)
    {
        var rng = new Random(1);
        // Drawn before the clock starts, because the tasks below must not share a Random and the
        // drawing should not count towards the fill rate.
        var scores = Enumerable.Range(0, size).Select(_ => rng.Next(0, 1_000_000)).ToArray();
        int next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 2 * PostBatcherSize).Select(_ => Task.Run(async () =>
        {
            // Doubling the index leaves the odd numbers free for the new names that ScaleAsync
            // posts later.
            int i;
            while ((i = Interlocked.Increment(ref next)) < size) await s.PostAsync($"n{i * 2:D8}", scores[i]);
        })));
        return size / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Used only to set how many callers fill the board at once: 2 * 512 = 1024.
    /// </summary>
    const int PostBatcherSize = 512;

    /// <summary>p50 and p99 in milliseconds of that many runs, one at a time.</summary>
    static async Task<(double, double)> TimeAsync(int runs, Func<int, Task> run)
    {
        var ms = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            await run(i);
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return (Percentile(ms, 0.50), Percentile(ms, 0.99));
    }

    /// <summary>
    /// Returns a value that was really measured, by nearest rank and without interpolation. Of 10
    /// values, 0.50 gives ceil(5) - 1 = index 4 and 0.99 gives ceil(9.9) - 1 = index 9. The clamp
    /// lifts a quantile of 0 from index -1 to 0. An empty array throws, as Clamp then gets a
    /// maximum of -1.
    /// </summary>
    static double Percentile(double[] values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Takes the middle element, or the upper of the two middle ones when the count is even: index
    /// 1 of 3, index 2 of 4. At least one value is needed, so zero rounds would throw here.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
