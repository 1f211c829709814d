using System.Collections;
using System.Text.RegularExpressions;
using MergeArena.Engine.Imaging;
using MergeArena.Engine.UI;
using MergeArena.Game.State;

namespace MergeArena.Services.Promo;

/// <summary>
/// Shows the one promoted game a server document names: its title, icon and start picture, and
/// opens its store page. Online it reads the document and saves the pictures; offline it shows
/// the remembered game from the saved pictures.
/// </summary>
public sealed partial class ServerData : Behaviour
{
    public Text title;
    public RawImage image_icon;
    public RawImage image_start;
    public string jsonURL = "";

    /// <summary>Address probed to tell online from offline.</summary>
    public string probeURL = "";
    /// <summary>The store's web address; the page of a game is this plus "/store/apps/details?id=".</summary>
    public string storeURL = "";
    /// <summary>Shown together with <see cref="title"/>: the card behind the title and pictures (may be absent).</summary>
    public GameObject card;

    /// <summary>The icon's limits: refused from its header above 1024 pixels a side, kept at 256.</summary>
    public PictureLimits IconLimits = PictureLimits.Icon;
    /// <summary>The start picture's limits: refused from its header above 2048 pixels a side, kept at 1024.</summary>
    public PictureLimits StartLimits = PictureLimits.Picture;

    private PictureLimits LimitsOf(string kind) => kind == "icon" ? IconLimits : StartLimits;

    protected override void Start()
    {
        StartRoutine(CheckConnection());
    }

    private IEnumerator CheckConnection()
    {
        var probe = Fetch.Text(WebRequest.Get(probeURL));
        yield return probe.Send();
        if (!probe.Succeeded)
        {
            Log.Write("local data");
            string id = GetId();
            if (id != "none" && id != "")
            {
                ShowTitle(GetName());
                ShowSaved(image_icon, id, "icon");
                ShowSaved(image_start, id, "start");
            }
            yield break;
        }
        StartRoutine(GetData(jsonURL));
    }

    private IEnumerator GetData(string url)
    {
        var fetch = Fetch.Record<Data>(url);
        yield return fetch.Send();
        if (fetch.Failure == FetchFailure.NoAnswer) yield break;
        if (!fetch.Succeeded)
        {
            Log.Write("promoted game document could not be read: " + fetch.Reason);
            yield break;
        }
        var data = fetch.Value;
        data.Name ??= "";
        data.IdGame ??= "";
        Log.Write(data.Name);
        Log.Write("not exist");
        if (data.Active == "yes")
        {
            SetStored(data.Name, data.IdGame);
            ShowTitle(GetName());
            StartRoutine(GetPicture(data.ImageIcon, "icon"));
            StartRoutine(GetPicture(data.ImageStart, "start"));
        }
    }

    private IEnumerator GetPicture(string url, string kind)
    {
        var fetch = Fetch.Picture(url, LimitsOf(kind));
        yield return fetch.Send();
        if (fetch.Result == WebRequestResult.DataProcessingError)
            Log.Write($"promoted game picture {url} refused: {fetch.Reason}");
        if (!fetch.Succeeded) yield break;
        var tex = fetch.Value;
        string id = GetId();
        var target = kind == "icon" ? image_icon : image_start;
        if (target.IsAlive()) target.texture = tex;
        string path = PicturePath(id, kind);
        if (path == null)
        {
            Log.Write("promoted game id not usable in a file name, picture not saved: " + id);
            yield break;
        }
        try
        {
            File.WriteAllBytes(path, tex.EncodeToJPG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("promoted game picture could not be saved: " + e.Message);
            yield break;
        }
        Log.Write("image saved");
    }

    private void ShowSaved(RawImage target, string id, string kind)
    {
        string path = PicturePath(id, kind);
        if (path == null || !target.IsAlive()) return;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var tex = new Texture2D(10, 10);
        if (tex.LoadImage(bytes, LimitsOf(kind))) target.texture = tex;
    }

    private void ShowTitle(string name)
    {
        if (card.IsAlive()) card.SetActive(true);
        if (!title.IsAlive()) return;
        title.gameObject.SetActive(true);
        title.text = name;
    }

    /// <summary>Opens the store page of the stored game, if one is stored.</summary>
    public void btn_open_link()
    {
        string id = GetId();
        if (string.IsNullOrEmpty(id)) return;
        Application.OpenURL(storeURL + "/store/apps/details?id=" + Uri.EscapeDataString(id));
    }

    /// <summary>
    /// The saved picture's file inside the data folder, or null when the id (it comes from the
    /// server) is not a plain name that could only ever name a file of that folder.
    /// </summary>
    public static string PicturePath(string id, string kind) =>
        IsSafeId(id) ? Path.Combine(Application.persistentDataPath, id + kind) : null;

    /// <summary>Letters, digits, dots and underscores only, and not "." or "..".</summary>
    public static bool IsSafeId(string id) => !string.IsNullOrEmpty(id) && id != "." && id != ".." && SafeId().IsMatch(id);

    [GeneratedRegex(@"^[A-Za-z0-9._]+\z")]
    private static partial Regex SafeId();

    private static GameManager Game => GameManager.instance.IsAlive() ? GameManager.instance : null;

    // Without a live game state (a screen shown on its own) the same keys are read directly.
    private static string GetId() => Game?.get_ID_from_server() ?? PlayerPrefs.GetString(PrefKeys.IdServer, "");
    private static string GetName() => Game?.get_name_from_server() ?? PlayerPrefs.GetString(PrefKeys.NameServer, "");

    private static void SetStored(string name, string id)
    {
        if (Game != null) { Game.set_name_from_server(name); Game.set_ID_from_server(id); }
        else { PlayerPrefs.SetString(PrefKeys.NameServer, name); PlayerPrefs.SetString(PrefKeys.IdServer, id); }
    }
}
