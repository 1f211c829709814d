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

    /// <summary>
    /// A cloned row shares its template's press event with every other clone, so one press would
    /// run every row's handler: the row gets a button of its own in the same place.
    /// </summary>
    internal static Button OwnButton(Button shared)
    {
        if (!shared.IsAlive()) return shared;
        var own = shared.gameObject.AddComponent<Button>();
        own.targetGraphic = shared.targetGraphic;
        own.interactable = shared.interactable;
        DestroyImmediate(shared);
        return own;
    }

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
            InstalButton = OwnButton(InstalButton);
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
