/*
 * Drives the leaderboard component and the menu's leaderboard panel frame by frame while their
 * HTTP requests go to a canned loopback responder, a real WebSpace with its own data folder, a
 * port where nobody listens, or a handler that never answers. Client builds a scene with the bare
 * component and Menu one with the whole menu; either must run before a request is made. Answers
 * arrive on other threads, so the tests step frames with RunUntil until a condition holds and then
 * check entries, status text and the captured log. What the canned responder received is kept in
 * one list, which its answering tasks fill under a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MergeArena.Content;
using MergeArena.Game.State;
using MergeArena.Server;
using MergeArena.Services.Config;
using MergeArena.Shell;

namespace MergeArena.Tests.AppShell;

/// <summary>
/// Answers every HTTP request on a free loopback port with one plain-text body (which a test may
/// change, or answer with an error status), at once or only once the test lets it.
/// </summary>
internal sealed class CannedResponder : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so responders of different tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Starts open, so answers go out at once unless a test calls Hold.
    /// </summary>
    private readonly ManualResetEventSlim _open = new(true);
    /// <summary>
    /// Volatile because the test thread replaces it while answering tasks read it.
    /// </summary>
    private volatile string _body;
    public string Url { get; }
    /// <summary>
    /// Holds decoded request bodies only, without request lines or headers; a request with no body
    /// adds an empty string.
    /// </summary>
    public List<string> Requests { get; } = new();
    public string Body { get => _body; set => _body = value; }
    public volatile int Status = 200;

    /// <summary>
    /// The listener must be started before Url is built, since the real port number exists only
    /// once the socket is bound.
    /// </summary>
    public CannedResponder(string body)
    {
        _body = body;
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Serve);
    }

    /// <summary>Holds every answer from now on until <see cref="Release"/> (a slow server).</summary>
    public void Hold() => _open.Reset();
    /// <summary>
    /// Lets the held answers go and leaves the gate open, so later requests are answered at once
    /// again.
    /// </summary>
    public void Release() => _open.Set();

    /// <summary>
    /// Counts bodies equal to the whole form, not ones that contain it, under the same lock that
    /// Answer takes to add them.
    /// </summary>
    public int Count(string form) { lock (Requests) return Requests.Count(r => r == form); }

    /// <summary>
    /// Accepts until Dispose stops the listener, which makes the accept throw and ends the loop. A
    /// connection is answered in its own task, so one that is held back does not keep the next from
    /// being accepted.
    /// </summary>
    private async Task Serve()
    {
        while (true)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(); } catch { return; }
            _ = Task.Run(() => Answer(c));
        }
    }

    /// <summary>
    /// Handles one request per connection: read the head, read the body, record it, wait for the
    /// gate, reply, close. A client that goes away in the middle ends only this task, because the
    /// resulting I/O exceptions are swallowed.
    /// </summary>
    private async Task Answer(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new StringBuilder();
                // Reading one byte at a time stops exactly after the blank line that ends the
                // head, so no byte of the body is consumed by mistake.
                var buf = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await s.ReadAsync(buf) == 1) head.Append((char)buf[0]);
                // Stays 0 when the head has no Content-Length line; the body is then taken as
                // empty.
                int length = 0;
                // "Content-Length:" is 15 characters long, so for "Content-Length: 25" the slice
                // is " 25", which trims and parses to 25.
                foreach (var line in head.ToString().Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                var body = new byte[length];
                // One read may bring only part of the body, so the loop goes on from where the
                // last one ended; a read of 0 bytes means the client closed early.
                for (int got = 0; got < length;) { int n = await s.ReadAsync(body.AsMemory(got)); if (n == 0) break; got += n; }
                // Recorded before the gate, so a request counts as received even while its answer
                // is held, and is in the list by the time the client has its reply.
                lock (Requests) Requests.Add(Encoding.UTF8.GetString(body));
                await Task.Run(() => _open.Wait());
                // Status and body are read after the gate opens, so a change made while an answer
                // is held still applies to it.
                int status = Status;
                // An error status goes out with an empty body. The length sent is that of the
                // encoded bytes, not of the characters: "ë" counts as 2.
                var bytes = Encoding.UTF8.GetBytes(status == 200 ? _body : "");
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(reply);
                await s.WriteAsync(bytes);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Opening the gate first frees answers still held, which would otherwise block their threads
    /// for good; stopping the listener then ends Serve.
    /// </summary>
    public void Dispose()
    {
        _open.Set();
        _listener.Stop();
    }
}

/// <summary>Takes every request and never answers it; counts the requests and those cancelled.</summary>
internal sealed class HangingHandler : HttpMessageHandler
{
    /// <summary>
    /// Both counters are changed by request and cancellation threads while the test polls them,
    /// hence the Interlocked and Volatile access.
    /// </summary>
    private int _received;
    private int _cancelled;
    public int Received => Volatile.Read(ref _received);
    public int Cancelled => Volatile.Read(ref _cancelled);

    /// <summary>
    /// The cancellation callback is registered before the request is counted, so a test that has
    /// seen Received reach 2 knows that both callbacks are in place. The endless delay can end only
    /// by throwing on cancellation, so the last line is not reached.
    /// </summary>
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        using (ct.Register(() => Interlocked.Increment(ref _cancelled)))
        {
            Interlocked.Increment(ref _received);
            await Task.Delay(Timeout.Infinite, ct);
        }
        throw new InvalidOperationException("never answered");
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other; these tests need that
/// because they share static state such as Log.Captured, GameManager.instance and Network.Offline.
/// </summary>
[Collection("Game")]
public class LeaderboardTests
{
    /// <summary>
    /// Builds a scene with a GameManager and a bare leaderboard, without any menu. The url is the
    /// full script address, and it is set inside the scene builder so that it is there before the
    /// first frame runs.
    /// </summary>
    private static leaderboard Client(TestWorld w, string url)
    {
        leaderboard board = null;
        w.Load("Main", _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            board = new GameObject("leaderboard").AddComponent<leaderboard>();
            board.highscoreURL = url;
        });
        w.Frames(1);
        return board;
    }

    /// <summary>
    /// Steps at most 600 frames. The condition is tested before the first frame, so one that
    /// already holds costs none, and once more after the loop, so one that comes true on the last
    /// frame still passes.
    /// </summary>
    private static void RunUntil(TestWorld w, Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++) w.Frames(1);
        Assert.True(done(), "timed out");
    }

    private static int CountStarting(string prefix) => Log.Captured.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// In the first case "bob" has no score after it, which counts as one invalid score and gives
    /// no entry. In the second "x12" costs only alice her entry, and reading stays in step, so
    /// bob=90 follows. The newline that ends a good answer adds neither an entry nor an error.
    /// </summary>
    [Theory]
    [InlineData("alice\n120\nbob\n", "alice=120", 1)]
    [InlineData("alice\nx12\nbob\n90\n", "bob=90", 1)]
    [InlineData("alice\n120\nbob\n90\n", "alice=120,bob=90", 0)]
    [InlineData("", "", 0)]
    public void The_answer_is_read_as_a_name_line_then_a_score_line_skipping_bad_scores(string answer, string entries, int invalid)
    {
        using var canned = new CannedResponder(answer);
        using var w = new TestWorld();
        var board = Client(w, canned.Url + "/highscore.php");
        board.GetData();
        // Taken before any frame has run, so it is still empty; the later identity check proves
        // that the answer fills this same list instead of replacing it.
        var list = board.scours;
        Assert.Empty(list);
        RunUntil(w, () => Log.Captured.Contains("Successfully retrieved scores!"));
        Assert.Same(list, board.scours);
        Assert.Equal(entries, string.Join(",", list.Select(s => s.name + "=" + s.score)));
        Assert.Equal(invalid, CountStarting("Invalid score: "));
        Assert.Equal(new[] { "retrieve_leaderboard=true" }, canned.Requests);
    }

    [Fact]
    public void Leaving_the_scene_stops_the_requests_still_under_way()
    {
        var hanging = new HangingHandler();
        using var w = new TestWorld();
        // Must be registered before the requests are made, so that they go to the handler; the
        // address given to Client is then never contacted.
        w.Engine.Register(new MergeArena.Engine.Web.NetworkService(hanging));
        var board = Client(w, "http://127.0.0.1:9/highscore.php");
        board.GetData();
        board.PostScores();
        Assert.True(SpinWait.SpinUntil(() => hanging.Received == 2, 5000), "the requests never went out");
        // Shows that running frames in the same scene cancels nothing, so the cancellations
        // counted below come from leaving it.
        w.Frames(2);
        Assert.Equal(leaderboard.Outcome.Waiting, board.FetchOf(board.scours));
        Assert.Equal(leaderboard.Outcome.Waiting, board.lastPost);
        Assert.Equal(0, hanging.Cancelled);

        w.Load("Elsewhere", _ => { });
        // Waits in real time without stepping frames: loading the other scene must itself be
        // enough to cancel both requests.
        Assert.True(SpinWait.SpinUntil(() => hanging.Cancelled == 2, 5000), $"{2 - hanging.Cancelled} request(s) left running");
    }

    [Fact]
    public async Task Posted_scores_come_back_from_the_real_script_best_first()
    {
        // The random folder name gives the server an empty store, which the first, empty fetch and
        // the exact final list depend on.
        string dir = Path.Combine(Path.GetTempPath(), "ma-lb-" + Guid.NewGuid().ToString("N"));
        var space = await WebSpace.StartAsync(new WebSpaceOptions { DataDir = dir, AppVersion = "1.0.0" });
        try
        {
            using var w = new TestWorld();
            var board = Client(w, space.BaseUrl + "/highscore.php");

            board.GetData();
            RunUntil(w, () => Log.Count("Successfully retrieved scores!") == 1);
            Assert.Empty(board.scours);

            // The lower score is posted first, so the expected order, best first, cannot come from
            // the order of posting.
            foreach (var (name, score) in new[] { ("bob", 90), ("alice", 120) })
            {
                w.Prefs.SetString("User", name);
                board.Scour = score;
                // The success line is already in the log after the first post, so the wait
                // compares counts; a mere search for the line would end at once the second time.
                int before = Log.Count("Successfully posted score!");
                board.PostScores();
                RunUntil(w, () => Log.Count("Successfully posted score!") == before + 1);
            }
            Assert.Contains("leaderboard: posting a score of 120", Log.Captured);
            Assert.DoesNotContain(Log.Captured, l => l.Contains("alice") || l.Contains("bob"));

            board.GetData();
            RunUntil(w, () => board.scours.Count == 2);
            Assert.Equal(new[] { new Score("alice", 120), new Score("bob", 90) }, board.scours);
        }
        finally
        {
            await space.DisposeAsync();
            // The folder is removed only after the server has shut down, and a failed removal is
            // ignored so that it cannot hide the test's own result.
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [Fact]
    public async Task A_post_without_a_name_sends_it_empty_and_logs_the_refusal()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ma-lb-" + Guid.NewGuid().ToString("N"));
        var space = await WebSpace.StartAsync(new WebSpaceOptions { DataDir = dir, AppVersion = "1.0.0" });
        try
        {
            using var w = new TestWorld();
            var board = Client(w, space.BaseUrl + "/highscore.php");
            // No "User" is stored in this world, so the name goes out empty and the script answers
            // 400.
            board.Scour = 7;
            board.PostScores();
            // Checked before any frame is stepped: the line is logged by PostScores itself,
            // whatever the server answers later.
            Assert.Contains("leaderboard: posting a score of 7", Log.Captured);
            RunUntil(w, () => Log.Captured.Any(l => l.Contains("400")));
            Assert.Contains("HTTP/1.1 400 Bad Request", Log.Captured);
            Assert.DoesNotContain("Successfully posted score!", Log.Captured);
            Assert.Equal(leaderboard.Outcome.Refused, board.lastPost); // the server said no: not "unreachable"
        }
        finally
        {
            await space.DisposeAsync();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>
    /// The first name has a space and a non-ASCII letter to exercise form encoding: the body must
    /// carry "Zo%C3%AB+Private", with "+" for the space. With the empty name the canned server
    /// answers 200, so the post counts as a success here.
    /// </summary>
    [Theory]
    [InlineData("Zoë Private")]
    [InlineData("")]
    public void The_log_tells_the_action_and_outcome_but_never_the_players_name_or_the_form(string user)
    {
        using var canned = new CannedResponder("ok");
        using var w = new TestWorld();
        var board = Client(w, canned.Url + "/highscore.php");
        w.Prefs.SetString("User", user);
        board.Scour = 55;
        board.PostScores();
        RunUntil(w, () => Log.Captured.Contains("Successfully posted score!"));

        // The server still gets the whole form, the name included.
        Assert.Equal(new[] { "post_leaderboard=true&name=" + Uri.EscapeDataString(user).Replace("%20", "+") + "&score=55" }, canned.Requests);
        Assert.Contains("leaderboard: posting a score of 55", Log.Captured);
        Assert.DoesNotContain(Log.Captured, l => l.Contains("post_leaderboard") || l.Contains("name=") || l.Contains("WebRequest"));
        // "Zo" and "Private" are looked for separately, so a name logged in encoded form, with the
        // "ë" changed, is caught too.
        if (user != "") Assert.DoesNotContain(Log.Captured, l => l.Contains("Private") || l.Contains("Zo"));
    }

    [Fact]
    public void A_dead_server_leaves_the_list_empty_with_one_error_line()
    {
        int port;
        // Binding and releasing a listener yields a port that was free a moment ago, so connecting
        // to it is refused.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        using var w = new TestWorld();
        var board = Client(w, $"http://127.0.0.1:{port}/highscore.php");
        // The baseline leaves out lines logged while the scene was built; the extra frames after
        // the wait give a second error line the chance to show up before the count is checked.
        int lines = Log.Captured.Count;
        board.GetData();
        RunUntil(w, () => Log.Captured.Count > lines);
        w.Frames(5);
        Assert.Empty(board.scours);
        Assert.DoesNotContain("Successfully retrieved scores!", Log.Captured);
        Assert.Equal(lines + 1, Log.Captured.Count);
        Assert.Equal(leaderboard.Outcome.Unreachable, board.FetchOf(board.scours));
    }

    [Fact]
    public async Task The_screen_saves_the_typed_name_posts_the_best_level_and_lists_the_answer()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ma-lb-" + Guid.NewGuid().ToString("N"));
        var space = await WebSpace.StartAsync(new WebSpaceOptions { DataDir = dir, AppVersion = "1.0.0" });
        try
        {
            using var w = new TestWorld();
            MenuParts m = null;
            w.Load("Main", _ =>
            {
                new GameObject("GameManager").AddComponent<GameManager>();
                m = MenuBuilder.BuildMenu(UiKit.ScreenCanvas("Canvas").transform, space.BaseUrl);
            });
            w.Frames(2);
            // The level set here is what the panel later posts as the score, hence the "5"
            // expected in the first row.
            GameManager.instance.setLevel(5);
            m.TutorialPanel.SetActive(false);
            m.UIManager.ShowMenu();
            m.LeaderboardButton.Press();
            var panel = m.LeaderboardPanel;
            Assert.True(panel.Panel.activeSelf);
            Assert.False(m.MenuPanel.activeSelf);

            // Posting with no name asks for one first.
            panel.PostBest.Press();
            Assert.True(panel.NameField.isFocused);
            // The text goes in through the engine's input rather than into the field, so it
            // arrives only if the field has the focus, and only once a frame has run.
            foreach (char c in "Robin") w.Engine.Input.FeedText(c);
            w.Frames(1);
            // Enter is pressed and released before the next frame, and that frame must commit the
            // name to the "User" preference.
            w.Engine.Input.FeedKey(MergeArena.Engine.Input.Key.Enter, true);
            w.Engine.Input.FeedKey(MergeArena.Engine.Input.Key.Enter, false);
            w.Frames(1);
            Assert.Equal("Robin", w.Prefs.GetString("User", ""));

            // Refresh is not pressed: the row has to appear because a successful post makes the
            // panel fetch the list again.
            panel.PostBest.Press();
            RunUntil(w, () => panel.Rows[0].activeSelf);
            Assert.Equal("1", panel.Ranks[0].text);
            Assert.Equal("Robin", panel.Names[0].text);
            Assert.Equal("5", panel.Scores[0].text);
            Assert.False(panel.Rows[1].activeSelf);
        }
        finally
        {
            await space.DisposeAsync();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [Fact]
    public async Task Names_typed_by_players_are_drawn_as_plain_text_wherever_the_screen_shows_them()
    {
        // A tag in a name would restyle its label, or blow it up, if that label read markup.
        const string name = "<size=120><color=red>Eve</b>";
        string dir = Path.Combine(Path.GetTempPath(), "ma-lb-" + Guid.NewGuid().ToString("N"));
        var space = await WebSpace.StartAsync(new WebSpaceOptions { DataDir = dir, AppVersion = "1.0.0" });
        try
        {
            using var w = new TestWorld();
            MenuParts m = null;
            w.Load("Main", _ =>
            {
                new GameObject("GameManager").AddComponent<GameManager>();
                m = MenuBuilder.BuildMenu(UiKit.ScreenCanvas("Canvas").transform, space.BaseUrl);
            });
            w.Frames(2);
            GameManager.instance.setLevel(3);
            m.TutorialPanel.SetActive(false);
            var panel = m.LeaderboardPanel;
            panel.Show();
            panel.NameField.ActivateInputField();
            foreach (char c in name) w.Engine.Input.FeedText(c);
            w.Frames(1);
            // Enter was not pressed, so the press on the button must itself take up the name still
            // being typed.
            panel.PostBest.Press();
            RunUntil(w, () => panel.Rows[0].activeSelf);

            Assert.Equal(name, panel.Names[0].text);
            Assert.Contains(name, panel.Status.text);
            // Passing true includes inactive objects, so labels that are hidden at this moment are
            // checked as well.
            var showing = panel.Panel.GetComponentsInChildren<MergeArena.Engine.UI.Text>(true).Where(t => t.text.Contains(name)).ToList();
            // The fixed count keeps the loop below from passing on an empty or shortened list. A
            // new label that shows the name has to raise it.
            Assert.Equal(3, showing.Count);
            foreach (var t in showing) Assert.False(t.richText, t.gameObject.name + " reads markup in a player's name");
        }
        finally
        {
            await space.DisposeAsync();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>
    /// Being switched offline and finding nobody at the port are different causes but must read the
    /// same to the player.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_leaderboard_out_of_reach_is_said_so_and_a_post_that_fails_is_never_called_posted(bool offline)
    {
        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        using var w = new TestWorld();
        MenuParts m = null;
        w.Load("Main", _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            m = MenuBuilder.BuildMenu(UiKit.ScreenCanvas("Canvas").transform, $"http://127.0.0.1:{port}");
        });
        w.Frames(2);
        // Set before Show, because Show sends the first fetch.
        MergeArena.Engine.Web.Network.Offline = offline;
        m.TutorialPanel.SetActive(false);
        var panel = m.LeaderboardPanel;
        panel.Show();
        Assert.Equal("Loading...", panel.Status.text);
        RunUntil(w, () => panel.Status.text != "Loading...");
        Assert.Equal(LeaderboardPanel.Unreachable, panel.Status.text);
        // Goes past the loading grace to prove that a failed fetch does not turn into the "No
        // scores yet" text that a slow one gets.
        w.Seconds(LeaderboardPanel.LoadingGrace + 1);
        Assert.Equal(LeaderboardPanel.Unreachable, panel.Status.text);

        w.Prefs.SetString("User", "Robin");
        panel.PostBest.Press();
        Assert.Equal("Posting...", panel.Status.text);
        RunUntil(w, () => panel.Status.text != "Posting...");
        Assert.Equal(LeaderboardPanel.PostUnreachable, panel.Status.text);
        // The note about the failed post is temporary; after five seconds the list's own status,
        // still unreachable, must be back.
        w.Seconds(5);
        Assert.Equal(LeaderboardPanel.Unreachable, panel.Status.text);
        Assert.DoesNotContain(Log.Captured, l => l.Contains("Posted"));
    }

    /// <summary>
    /// The exact body of a list request, compared as a whole by CannedResponder.Count.
    /// </summary>
    private const string Fetch = "retrieve_leaderboard=true";

    /// <summary>
    /// Builds the whole menu and hides the tutorial panel. Unlike Client it takes the server's root
    /// address, without the script's path. Without game state no GameManager is created, so the
    /// panel must find the level elsewhere.
    /// </summary>
    private static MenuParts Menu(TestWorld w, string serverUrl, bool withGameState = true)
    {
        MenuParts m = null;
        w.Load("Main", _ =>
        {
            if (withGameState) new GameObject("GameManager").AddComponent<GameManager>();
            m = MenuBuilder.BuildMenu(UiKit.ScreenCanvas("Canvas").transform, serverUrl);
        });
        w.Frames(2);
        m.TutorialPanel.SetActive(false);
        return m;
    }

    /// <summary>
    /// Makes an answer already sorted best first: for 2 it is p1 with 999, then p2 with 998. For 0
    /// it is the empty string.
    /// </summary>
    private static string Entries(int n) => string.Concat(Enumerable.Range(1, n).Select(i => "p" + i + "\n" + (1000 - i) + "\n"));

    /// <summary>
    /// One entry more than there are rows is the first case that needs the "Top" text. That text
    /// spells out 10 and 11, so this case holds only while LeaderboardRows is 10.
    /// </summary>
    [Theory]
    // what the server answers -> the status line once the answer is in, and the rows shown
    [InlineData(200, 0, "No scores yet. Post yours!", 0)]
    [InlineData(200, 3, "", 3)]
    [InlineData(200, MenuBuilder.LeaderboardRows, "", MenuBuilder.LeaderboardRows)]
    [InlineData(200, MenuBuilder.LeaderboardRows + 1, "Top 10 of 11 players", MenuBuilder.LeaderboardRows)]
    [InlineData(500, 0, "The leaderboard is not answering right now.", 0)]
    public void The_status_line_says_what_the_answer_held_as_soon_as_it_is_in(int status, int entries, string said, int rows)
    {
        using var canned = new CannedResponder(Entries(entries)) { Status = status };
        using var w = new TestWorld();
        var panel = Menu(w, canned.Url).LeaderboardPanel;
        float shownAt = Time.unscaledTime;
        panel.Show();
        Assert.Equal("Loading...", panel.Status.text);
        // Waits for the outcome and not for the text, then allows a single frame: the panel has to
        // pick up the answer in the frame after it is in.
        RunUntil(w, () => panel.Board.FetchOf(panel.Board.scours) != leaderboard.Outcome.Waiting);
        w.Frames(1);
        // Said at once, not only when the loading grace runs out.
        Assert.True(Time.unscaledTime - shownAt < LeaderboardPanel.LoadingGrace, "the answer came too late to tell");
        Assert.Equal(said, panel.Status.text);
        Assert.Equal(rows, panel.Rows.Count(r => r.activeSelf));
        // The first entry is p1 with 1000 - 1 = 999, and the rank is counted from 1.
        if (rows > 0) Assert.Equal(new[] { "1", "p1", "999" }, new[] { panel.Ranks[0].text, panel.Names[0].text, panel.Scores[0].text });
        // The end of the grace must not overwrite a status that already came from an answer.
        w.Seconds(LeaderboardPanel.LoadingGrace + 1);
        Assert.Equal(said, panel.Status.text);
    }

    [Fact]
    public void A_slow_answer_reads_as_loading_for_the_grace_then_as_empty_and_fills_the_list_when_it_comes()
    {
        using var canned = new CannedResponder("alice\n120\nbob\n90\n");
        // The gate is closed before the panel opens, so the very first fetch is held.
        canned.Hold();
        using var w = new TestWorld();
        var panel = Menu(w, canned.Url).LeaderboardPanel;
        // Opened a while into the run, so the grace counts from the opening and not from the start.
        w.Seconds(3);
        panel.Show();
        // Checks both sides of the limit: 0.2 seconds before the grace ends it still reads as
        // loading, and 0.4 seconds later, 0.2 past the end, it reads as empty.
        w.Seconds(LeaderboardPanel.LoadingGrace - 0.2);
        Assert.Equal("Loading...", panel.Status.text);
        w.Seconds(0.4);
        Assert.Equal("No scores yet. Post yours!", panel.Status.text);
        // Only the text has given up waiting; the request is still open, which is why the late
        // answer can fill the rows.
        Assert.Equal(leaderboard.Outcome.Waiting, panel.Board.FetchOf(panel.Board.scours));

        canned.Release();
        RunUntil(w, () => panel.Rows[1].activeSelf);
        Assert.Equal(new[] { "alice", "bob" }, panel.Names.Take(2).Select(n => n.text));
        Assert.Equal("", panel.Status.text);
    }

    [Fact]
    public void Show_fills_in_the_saved_name_and_the_levels_cleared_and_refresh_and_close_do_what_they_say()
    {
        using var canned = new CannedResponder("alice\n120\n");
        using var w = new TestWorld();
        var m = Menu(w, canned.Url);
        var panel = m.LeaderboardPanel;
        w.Prefs.SetString("User", "Robin");
        GameManager.instance.setLevel(5);
        panel.Show();
        Assert.Equal("Robin", panel.NameField.text);
        Assert.Equal("Levels cleared: 5", panel.Best.text);
        RunUntil(w, () => panel.Rows[0].activeSelf);
        Assert.Equal(1, canned.Count(Fetch));

        // Applies to later answers only; the list on screen keeps one row until Refresh fetches
        // again.
        canned.Body = "alice\n120\nbob\n90\n";
        panel.Refresh.Press();
        RunUntil(w, () => panel.Rows[1].activeSelf);
        // One fetch from Show and one from Refresh; a panel that polled on its own would push the
        // count higher.
        Assert.Equal(2, canned.Count(Fetch));
        Assert.Equal("bob", panel.Names[1].text);

        panel.Close.Press();
        Assert.False(panel.Panel.activeSelf);
    }

    [Fact]
    public void Without_a_live_game_state_the_levels_cleared_come_from_the_store()
    {
        using var canned = new CannedResponder("");
        using var w = new TestWorld();
        // Stored before the menu is built; with no GameManager alive this is the only source of
        // the 7.
        w.Prefs.SetInt(PrefKeys.Level, 7);
        var panel = Menu(w, canned.Url, withGameState: false).LeaderboardPanel;
        panel.Show();
        Assert.Equal("Levels cleared: 7", panel.Best.text);
    }

    [Fact]
    public void Closing_the_panel_while_typing_keeps_the_name_trimmed_and_gives_the_keyboard_back()
    {
        using var canned = new CannedResponder("");
        using var w = new TestWorld();
        var panel = Menu(w, canned.Url).LeaderboardPanel;
        panel.Show();
        panel.NameField.ActivateInputField();
        // Two spaces before and one after the name must be gone from the stored value, and no
        // Enter is sent, so closing alone has to commit it.
        foreach (char c in "  Robin ") w.Engine.Input.FeedText(c);
        w.Frames(1);
        panel.Close.Press();
        Assert.Equal("Robin", w.Prefs.GetString("User", ""));
        Assert.False(MergeArena.Engine.UI.InputField.AnyFocused, "a hidden field still holds the keyboard");
    }

    [Fact]
    public void Posting_without_a_name_asks_for_one_and_sends_nothing()
    {
        using var canned = new CannedResponder("");
        using var w = new TestWorld();
        var panel = Menu(w, canned.Url).LeaderboardPanel;
        panel.Show();
        // Lets the first fetch finish, so that its status cannot replace the message checked next.
        RunUntil(w, () => panel.Board.FetchOf(panel.Board.scours) != leaderboard.Outcome.Waiting);
        panel.PostBest.Press();
        Assert.Equal("Type your name first", panel.Status.text);
        // Gives a post sent by mistake time to reach the responder before its absence is checked.
        w.Seconds(2);
        Assert.DoesNotContain(canned.Requests.ToArray(), r => r.StartsWith("post_leaderboard", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Captured, l => l.StartsWith("leaderboard: posting", StringComparison.Ordinal));
    }

    [Fact]
    public void A_post_that_went_through_says_so_for_a_while_and_posts_in_a_burst_refresh_the_list_once()
    {
        using var canned = new CannedResponder("Robin\n5\n");
        using var w = new TestWorld();
        var panel = Menu(w, canned.Url).LeaderboardPanel;
        GameManager.instance.setLevel(5);
        w.Prefs.SetString("User", "Robin");
        panel.Show();
        RunUntil(w, () => panel.Rows[0].activeSelf);
        Assert.Equal("", panel.Status.text);

        panel.PostBest.Press();
        // Half the refresh delay puts the second post inside the waiting time started by the
        // first, which makes the two a burst.
        w.Seconds(panel.RefreshAfterPost / 2);
        panel.PostBest.Press();
        RunUntil(w, () => panel.Status.text.StartsWith("Posted", StringComparison.Ordinal));
        Assert.Equal("Posted 5 as Robin", panel.Status.text);
        w.Seconds(panel.RefreshAfterPost * 3);
        // One fetch from Show plus one for both posts together; a refresh per post would make 3.
        // Only the refresh is merged: both posts must reach the server.
        Assert.Equal(2, canned.Count(Fetch));
        Assert.Equal(2, canned.Count("post_leaderboard=true&name=Robin&score=5"));

        // The note gives way to the list's own status once its time is up.
        w.Seconds(3);
        Assert.Equal("", panel.Status.text);
    }

    [Fact]
    public void A_post_the_server_turns_down_is_said_so_and_never_called_posted()
    {
        using var canned = new CannedResponder("");
        using var w = new TestWorld();
        var panel = Menu(w, canned.Url).LeaderboardPanel;
        w.Prefs.SetString("User", "Robin");
        panel.Show();
        RunUntil(w, () => panel.Board.FetchOf(panel.Board.scours) != leaderboard.Outcome.Waiting);
        // Changed only after the first fetch has its answer, so the post is what meets the 500.
        canned.Status = 500;
        panel.PostBest.Press();
        // The press has already set "Posting...", so this wait ends only when the outcome replaces
        // it.
        RunUntil(w, () => panel.Status.text != "Posting...");
        Assert.Equal("The leaderboard did not take the post.", panel.Status.text);
    }
}
