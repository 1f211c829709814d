using System.Globalization;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Game.State;
using MergeArena.Services.Config;

namespace MergeArena.Shell;

/// <summary>
/// The leaderboard screen: the player's name (saved as "User" when confirmed), posting the best
/// level reached, and the list as the server sends it, redrawn as the fetch fills it.
/// </summary>
public sealed class LeaderboardPanel : Behaviour
{
    public leaderboard Board;
    public GameObject Panel;
    public InputField NameField;
    public Button PostBest;
    public Button Refresh;
    public Button Close;
    public Text Status;
    public Text Best;
    public Text[] Ranks = Array.Empty<Text>();
    public Text[] Names = Array.Empty<Text>();
    public Text[] Scores = Array.Empty<Text>();
    public GameObject[] Rows = Array.Empty<GameObject>();
    /// <summary>Seconds after a post before the list is fetched again.</summary>
    public float RefreshAfterPost = 1f;

    private List<Score> _shown;
    private int _shownCount = -1;
    private float _requestedAt = -100f;
    private float _noteUntil = -100f;
    private bool _waiting;
    private bool _noteShown;
    /// <summary>What the note says once the post in flight has gone through; null when none is in flight.</summary>
    private string _posting;

    public const string Unreachable = "Can't reach the leaderboard. Check your connection.";
    public const string PostUnreachable = "Couldn't post: the leaderboard can't be reached.";

    /// <summary>How long an empty list reads as still loading.</summary>
    public const float LoadingGrace = 2f;
    private const float NoteSeconds = 3f;

    protected override void Awake()
    {
        // Names are what players typed, here or on other machines: their labels read no markup.
        if (Status != null) Status.richText = false;
        foreach (var n in Names) if (n != null) n.richText = false;
        NameField?.onEndEdit.AddListener(SaveName);
        PostBest?.onClick.AddListener(OnPostBest);
        Refresh?.onClick.AddListener(OnRefresh);
        Close?.onClick.AddListener(Hide);
    }

    public void Show()
    {
        SoundManager.instance?.PlaySound("button");
        Panel?.SetActive(true);
        NameField?.SetTextWithoutNotify(PlayerPrefs.GetString(PrefKeys.User, ""));
        if (Best != null) Best.text = "Levels cleared: " + BestLevel.ToString(CultureInfo.InvariantCulture);
        OnRefresh();
    }

    public void Hide()
    {
        SoundManager.instance?.PlaySound("button");
        NameField?.DeactivateInputField();
        Panel?.SetActive(false);
    }

    public void SaveName(string name)
    {
        PlayerPrefs.SetString(PrefKeys.User, (name ?? "").Trim());
    }

    public void OnPostBest()
    {
        SoundManager.instance?.PlaySound("button");
        // A name still being typed counts as confirmed when the player posts.
        if (NameField != null && NameField.isFocused) NameField.DeactivateInputField();
        string name = PlayerPrefs.GetString(PrefKeys.User, "");
        if (name.Length == 0)
        {
            Note("Type your name first");
            NameField?.ActivateInputField();
            return;
        }
        int best = BestLevel;
        Board.Scour = best;
        Board.PostScores();
        _posting = "Posted " + best.ToString(CultureInfo.InvariantCulture) + " as " + name;
        Note("Posting...");
        CancelInvoke();
        Invoke(OnRefresh, RefreshAfterPost);
    }

    public void OnRefresh()
    {
        if (Board == null) return;
        Board.GetData();
        _requestedAt = Time.unscaledTime;
        _waiting = true;
        Draw();
    }

    protected override void Update()
    {
        if (Board == null) return;
        // The post's answer decides what its note says: only a post that went through is "posted".
        if (_posting != null && Board.lastPost != leaderboard.Outcome.Waiting)
        {
            Note(Board.lastPost switch
            {
                leaderboard.Outcome.Answered => _posting,
                leaderboard.Outcome.Unreachable => PostUnreachable,
                _ => "The leaderboard did not take the post.",
            });
            _posting = null;
        }
        // The fetch fills the list in place when its answer arrives; redraw when it has grown or ended.
        var fetch = Board.FetchOf(Board.scours);
        bool settle = _waiting && (fetch != leaderboard.Outcome.Waiting || Time.unscaledTime - _requestedAt >= LoadingGrace);
        if (settle || !ReferenceEquals(Board.scours, _shown) || Board.scours.Count != _shownCount || Time.unscaledTime >= _noteUntil && _noteShown) Draw();
    }

    private static int BestLevel => GameManager.instance.IsAlive() ? GameManager.instance.getlevel() : PlayerPrefs.GetInt(PrefKeys.Level, 0);

    private void Draw()
    {
        _shown = Board.scours;
        _shownCount = _shown?.Count ?? 0;
        for (int i = 0; i < Rows.Length; i++)
        {
            bool has = _shown != null && i < _shown.Count;
            Rows[i]?.SetActive(has);
            if (!has) continue;
            var s = _shown[i];
            Ranks[i].text = (i + 1).ToString(CultureInfo.InvariantCulture);
            Names[i].text = s.name ?? "";
            Scores[i].text = s.score.ToString(CultureInfo.InvariantCulture);
        }
        var fetch = Board.FetchOf(_shown);
        if (_shownCount > 0 || fetch != leaderboard.Outcome.Waiting) _waiting = false;
        else if (_waiting && Time.unscaledTime - _requestedAt >= LoadingGrace) _waiting = false;
        if (Time.unscaledTime < _noteUntil) return;
        _noteShown = false;
        if (_shownCount == 0)
            SetStatus(fetch switch
            {
                leaderboard.Outcome.Unreachable => Unreachable,
                leaderboard.Outcome.Refused => "The leaderboard is not answering right now.",
                _ => _waiting ? "Loading..." : "No scores yet. Post yours!",
            });
        else if (_shownCount > Rows.Length) SetStatus("Top " + Rows.Length.ToString(CultureInfo.InvariantCulture) + " of " + _shownCount.ToString(CultureInfo.InvariantCulture) + " players");
        else SetStatus("");
    }

    private void Note(string s)
    {
        _noteUntil = Time.unscaledTime + NoteSeconds;
        _noteShown = true;
        SetStatus(s);
    }

    private void SetStatus(string s)
    {
        if (Status != null) Status.text = s;
    }
}
