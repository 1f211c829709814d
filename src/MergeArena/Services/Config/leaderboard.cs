using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using MergeArena.Game.State;

namespace MergeArena.Services.Config;

/// <summary>
/// Client of the leaderboard script: posts one score under the player's name ("User") and
/// fetches the whole list, which comes back as a name line and a score line per entry.
/// </summary>
public sealed class leaderboard : Behaviour
{
    public string highscoreURL = "";
    public int Scour;
    public List<Score> scours = new();

    /// <summary>Where a request stands: no answer yet, answered, or failed (no connection, or the server said no).</summary>
    public enum Outcome { Waiting, Answered, Unreachable, Refused }

    private readonly ConditionalWeakTable<List<Score>, StrongBox<Outcome>> _fetches = new();

    /// <summary>How the fetch that fills <paramref name="list"/> went; lists this client did not return read as answered.</summary>
    public Outcome FetchOf(List<Score> list) => list != null && _fetches.TryGetValue(list, out var o) ? o.Value : Outcome.Answered;

    /// <summary>How the latest <see cref="PostScores"/> went.</summary>
    public Outcome lastPost { get; private set; } = Outcome.Answered;

    // The engine drops a stopped routine without running its clean-up, so requests still in
    // flight are kept here and released when the component goes away.
    private readonly List<Fetch<string>> _inFlight = new();

    public void PostScores() => StartRoutine(PostScore(Scour));

    public void GetData() => scours = RetrieveScores();

    /// <summary>A new list at once; the retrieving routine fills it when the answer arrives.</summary>
    public List<Score> RetrieveScores()
    {
        var list = new List<Score>();
        _fetches.AddOrUpdate(list, new StrongBox<Outcome>(Outcome.Waiting));
        StartRoutine(RetrieveRoutine(list));
        return list;
    }

    private IEnumerator PostScore(int score)
    {
        lastPost = Outcome.Waiting;
        string name = PlayerPrefs.GetString(PrefKeys.User, "");
        var form = new WebForm();
        form.AddField("post_leaderboard", "true");
        form.AddField("name", name);
        form.AddField("score", score);
        var www = Track(Fetch.Text(WebRequest.Post(highscoreURL, form)));
        try
        {
            // The action, never the form: it holds the player's name.
            Log.Write("leaderboard: posting a score of " + score.ToString(CultureInfo.InvariantCulture));
            yield return www.Send();
            lastPost = OutcomeOf(www);
            Log.Write(www.Succeeded ? "Successfully posted score!" : www.Reason);
        }
        finally { Release(www); }
    }

    private IEnumerator RetrieveRoutine(List<Score> list)
    {
        var form = new WebForm();
        form.AddField("retrieve_leaderboard", "true");
        var www = Track(Fetch.Text(WebRequest.Post(highscoreURL, form)));
        try
        {
            yield return www.Send();
            if (_fetches.TryGetValue(list, out var outcome)) outcome.Value = OutcomeOf(www);
            if (!www.Succeeded)
            {
                Log.Write(www.Reason);
                yield break;
            }
            Log.Write("Successfully retrieved scores!");
            using var reader = new StringReader(www.Value);
            string name;
            while ((name = reader.ReadLine()) != null)
            {
                string line = reader.ReadLine();
                try
                {
                    int value = int.Parse(line, NumberStyles.Integer, CultureInfo.InvariantCulture);
                    list.Add(new Score(name, value));
                }
                catch (Exception e) when (e is FormatException or OverflowException or ArgumentNullException)
                {
                    Log.Write("Invalid score: " + e.Message);
                }
            }
        }
        finally { Release(www); }
    }

    /// <summary>No answer at all is unreachable; an answer with an error status is refused.</summary>
    private static Outcome OutcomeOf(Fetch<string> www) =>
        www.Succeeded ? Outcome.Answered : www.Result == WebRequestResult.ProtocolError ? Outcome.Refused : Outcome.Unreachable;

    private Fetch<string> Track(Fetch<string> www)
    {
        _inFlight.Add(www);
        return www;
    }

    private void Release(Fetch<string> www)
    {
        _inFlight.Remove(www);
        www.Dispose();
    }

    protected override void OnDisable()
    {
        foreach (var www in _inFlight) www.Dispose();
        _inFlight.Clear();
    }
}
