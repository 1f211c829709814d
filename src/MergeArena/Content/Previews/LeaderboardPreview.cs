/*
 * Posts nine sample scores to the leaderboard address and then opens the panel, so there are rows
 * to show. The stage's opener starts Seed as a coroutine, which sends one request at a time and
 * shows the panel after the last has returned.
 */
using System.Collections;
using MergeArena.Game.State;

namespace MergeArena.Content.Previews;

/// <summary>The leaderboard with a few players posted to the web space first.</summary>
public static class LeaderboardPreview
{
    public static void Build()
    {
        MenuStage.Build(m =>
        {
            // Stores the first sample player's name as the user before the panel opens.
            PlayerPrefs.SetString(PrefKeys.User, "Robin");
            m.Layer.GetComponent<PreviewOpener>().StartRoutine(Seed(m));
        });
    }

    private static IEnumerator Seed(MenuParts m)
    {
        (string, int)[] players = { ("Robin", 14), ("Mara", 22), ("Theo the Brave", 9), ("Ana", 17), ("Kim", 5), ("Lou", 12), ("Алёна", 8), ("Ζωή ★", 11), ("<b>Max</b>", 3) };
        foreach (var (name, score) in players)
        {
            var form = new WebForm();
            form.AddField("post_leaderboard", "true");
            form.AddField("name", name);
            form.AddField("score", score);
            using var req = WebRequest.Post(m.Leaderboard.highscoreURL, form);
            yield return req.SendWebRequest();
        }
        m.LeaderboardPanel.Show();
        m.LeaderboardPanel.NameField.ActivateInputField();
    }
}
