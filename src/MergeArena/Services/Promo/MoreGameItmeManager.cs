using System.Collections;
using MergeArena.Engine.UI;

namespace MergeArena.Services.Promo;

/// <summary>One row of the more-games screen: icon, name, stars, a loading spinner and the install control.</summary>
public sealed class MoreGameItmeManager : Behaviour
{
    public Image Icon;
    public Text GamaName;
    public Button InstalButton;
    public GameObject spiner;
    public GameObject[] Sarts = new GameObject[5];
    public string url = "";

    private bool _clickAttached;

    protected override void Start()
    {
        if (spiner.IsAlive()) spiner.SetActive(true);
    }

    public void SetItems(Sprite icon, string gameName, string gameURL, int Stars)
    {
        if (Icon.IsAlive()) Icon.sprite = icon;
        if (GamaName.IsAlive()) GamaName.text = gameName ?? "";
        // Once only: a refresh attaching again would open the address twice for one press.
        if (!_clickAttached && InstalButton.IsAlive())
        {
            _clickAttached = true;
            InstalButton.onClick.AddListener(Onclick);
        }
        StartRoutine(SetSpinerDesactive(1.9f));
        if (Sarts == null) return;
        for (int i = Math.Max(0, Stars); i < Sarts.Length; i++)
            if (Sarts[i].IsAlive()) Sarts[i].SetActive(false);
    }

    public void SetItems(MoreGames game) => SetItems(game.Icon, game.Name, game.GameUrl, game.Stars);

    public void SetItems(MoreGames game, bool action)
    {
        url = game.GameUrl ?? "";
        if (action) StartRoutine(SetSpinerDesactive(1.9f));
        SetItems(game);
    }

    public void Onclick() => Application.OpenURL(url);

    public IEnumerator SetSpinerDesactive(float s)
    {
        yield return new WaitForSeconds(s);
        if (spiner.IsAlive()) spiner.SetActive(false);
    }
}
