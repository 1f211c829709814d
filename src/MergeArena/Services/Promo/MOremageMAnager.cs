/*
 * Waits in a routine for moreGameData to report its list complete, then draws a row per game and
 * sets the count, the open button and the no-games notice to match. The open and exit buttons only
 * show and hide the panel; a press on a row goes through openURL, which plays the click sound
 * before opening the address.
 */
using System.Collections;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;

namespace MergeArena.Services.Promo;

/// <summary>
/// The panel of the second more-games list: the number of games, an open control shown only when
/// there are games, and one row per game once every icon is in.
/// </summary>
public sealed class MOremageMAnager : Behaviour
{
    public static MOremageMAnager instns;
    public RectTransform scrollContent;
    public GameObject MoreGameTemplate;
    public Button EXit;
    public GameObject PanalMoreAppe;
    public GameObject noMoreGames;
    public Button button;
    public Text NomberGames;

    protected override void Awake()
    {
        instns = this;
    }

    protected override void Start()
    {
        StartRoutine(WaitForList());
        if (button.IsAlive()) button.onClick.AddListener(OnclikedOpen);
        if (EXit.IsAlive()) EXit.onClick.AddListener(OnclikedExit);
    }

    private IEnumerator WaitForList()
    {
        while (true)
        {
            // Checking at the end of the frame lets other components that start in this frame run
            // first.
            yield return WaitForEndOfFrame.Instance;
            var data = moreGameData.instns;
            // A missing or empty list ends the routine here, without a call to DrawUI; only a list
            // that has games but is not yet complete is polled again, every half second.
            if (!data.IsAlive() || data.GamesList == null || data.GamesList.Length == 0) yield break;
            if (data.IsDatacompl)
            {
                DrawUI();
                yield break;
            }
            yield return new WaitForSeconds(0.5f);
        }
    }

    public void DrawUI()
    {
        var list = moreGameData.instns.IsAlive() ? moreGameData.instns.GamesList ?? Array.Empty<Games>() : Array.Empty<Games>();
        int n = list.Length;
        if (NomberGames.IsAlive()) NomberGames.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var game in list)
        {
            var row = Instantiate(MoreGameTemplate, scrollContent.transform);
            var item = row.GetComponent<Gameitme>();
            // Must come before the listener is added, since the first fill replaces the row's
            // Onclike button.
            item.SetGameitme(game);
            // Copied into locals, so each handler keeps the address its row was drawn with even if
            // the record changes later.
            string url = game.GameUrl, name = game.Name;
            item.Onclike?.onClick.AddListener(() => openURL(url, name));
        }
        if (button.IsAlive()) button.gameObject.SetActive(n > 0);
        if (noMoreGames.IsAlive()) noMoreGames.SetActive(n <= 0);
    }

    public void OnclikedOpen()
    {
        SoundManager.instance?.PlaySound("button");
        if (PanalMoreAppe.IsAlive()) PanalMoreAppe.SetActive(true);
    }

    public void OnclikedExit()
    {
        SoundManager.instance?.PlaySound("button");
        if (PanalMoreAppe.IsAlive()) PanalMoreAppe.SetActive(false);
    }

    public void openURL(string url, string Name)
    {
        SoundManager.instance?.PlaySound("button");
        Application.OpenURL(url);
    }
}
