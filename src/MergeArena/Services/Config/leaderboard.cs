using System.Collections;
using System.Globalization;
using MergeArena.Engine.Web;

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

    // The engine drops a stopped routine without running its clean-up, so requests still in
    // flight are kept here and released when the component goes away.
    private readonly List<WebRequest> _inFlight = new();

    public void PostScores() => StartRoutine(PostScore(Scour));

    public void GetData() => scours = RetrieveScores();

    /// <summary>A new list at once; the retrieving routine fills it when the answer arrives.</summary>
    public List<Score> RetrieveScores()
    {
        var list = new List<Score>();
        StartRoutine(RetrieveRoutine(list));
        return list;
    }

    private IEnumerator PostScore(int score)
    {
        string name = PlayerPrefs.GetString("User", "");
        var form = new WebForm();
        form.AddField("post_leaderboard", "true");
        form.AddField("name", name);
        form.AddField("score", score);
        var www = Track(WebRequest.Post(highscoreURL, form));
        try
        {
            Log.Write(form);
            Log.Write(www);
            yield return www.SendWebRequest();
            if (www.isNetworkError || www.isHttpError) Log.Write(www.error);
            else Log.Write("Successfully posted score!");
        }
        finally { Release(www); }
    }

    private IEnumerator RetrieveRoutine(List<Score> list)
    {
        var form = new WebForm();
        form.AddField("retrieve_leaderboard", "true");
        var www = Track(WebRequest.Post(highscoreURL, form));
        try
        {
            yield return www.SendWebRequest();
            if (www.isNetworkError || www.isHttpError)
            {
                Log.Write(www.error);
                yield break;
            }
            Log.Write("Successfully retrieved scores!");
            using var reader = new StringReader(www.text ?? "");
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

    private WebRequest Track(WebRequest www)
    {
        _inFlight.Add(www);
        return www;
    }

    private void Release(WebRequest www)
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
