using System.Collections;
using MergeArena.Engine.Imaging;
using MergeArena.Services.Config;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Services.Promo;

/// <summary>
/// The second more-games list: downloads a bare JSON array of games once the master configuration
/// is known, then every icon in turn.
/// </summary>
public sealed class moreGameData : Behaviour
{
    public static moreGameData instns;
    public Sprite defaultIcon;
    public string jsonFileURL = "";
    public JsonType UseMasterData = JsonType.Master;
    public JsonStartMode JsonStartMode = JsonStartMode.LoadingJson;
    private bool isDatacompl;
    public bool IsDatacompl => isDatacompl;
    public Games[] GamesList = Array.Empty<Games>();

    /// <summary>Games beyond this many are dropped: each costs a download and a row.</summary>
    public const int MaxGames = 100;
    /// <summary>Icons with a longer side are refused from their header, before they are decoded.</summary>
    public const int MaxIconSide = 1024;
    /// <summary>Icons are kept at most this large: the rows draw them at about 200.</summary>
    public const int IconSide = 256;

    protected override void Awake()
    {
        instns = this;
        DontDestroyOnLoad(gameObject);
    }

    private JsonManager _config;
    private bool _fetched;

    protected override void Start()
    {
        if (JsonStartMode == JsonStartMode.GenerateJson) { GenerateJsonFile(); return; }
        if (JsonStartMode != JsonStartMode.LoadingJson) return;
        if (UseMasterData == JsonType.Master)
        {
            _config = JsonManager.instance.IsAlive() ? JsonManager.instance : null;
            if (_config != null) _config.ConfigurationServed += OnConfigurationServed;
        }
        FetchList();
    }

    protected override void OnDestroy()
    {
        if (_config != null) _config.ConfigurationServed -= OnConfigurationServed;
    }

    // Started on the authored record (the configuration came late): the list is fetched from the served address now.
    private void OnConfigurationServed()
    {
        if (!_fetched && isActiveAndEnabled) FetchList();
    }

    private void FetchList()
    {
        string url;
        if (UseMasterData == JsonType.Slive) url = jsonFileURL;
        else if (UseMasterData == JsonType.Master)
        {
            // The authored record names no list: nothing to fetch until the served one arrives.
            if (_config == null || !_config.EverServed) return;
            url = _config.GetMoreGameJsonDataURL();
        }
        else return;
        StartRoutine(GetList(url));
    }

    private IEnumerator GetList(string url)
    {
        _fetched = true;
        var fetch = Fetch.Record(url, JsonHelper.GetArray<Games>);
        yield return fetch.Send();
        // A dead network is no response at all: nothing to read.
        if (fetch.Failure == FetchFailure.NoAnswer) yield break;
        if (fetch.Failure == FetchFailure.Empty)
        {
            Log.Write("[More Game Data] the list could not be read: it is empty (null)");
            yield break;
        }
        if (!fetch.Succeeded)
        {
            Log.Write("[More Game Data] the list could not be read: " + fetch.Reason);
            yield break;
        }
        GamesList = Tidy(fetch.Value);
        StartRoutine(GetIcons());
    }

    private static Games[] Tidy(Games[] list)
    {
        var kept = new List<Games>();
        foreach (var g in list)
        {
            if (g == null) continue;
            if (kept.Count == MaxGames)
            {
                Log.Write($"[More Game Data] the list names {list.Length} games; only the first {MaxGames} are shown");
                break;
            }
            g.Name ??= ""; g.Description ??= ""; g.IconUrl ??= ""; g.GameUrl ??= "";
            kept.Add(g);
        }
        return kept.ToArray();
    }

    private IEnumerator GetIcons()
    {
        var list = GamesList;
        for (int i = 0; i < list.Length; i++)
        {
            var fetch = Fetch.Picture(list[i].IconUrl, new PictureLimits(MaxIconSide, IconSide));
            yield return fetch.Send();
            if (fetch.Result == WebRequestResult.DataProcessingError)
                Log.Write($"[More Game Data] icon {i} refused: {fetch.Reason}");
            list[i].Icon = fetch.Succeeded ? Sprite.Whole(fetch.Value) : defaultIcon;
        }
        isDatacompl = true;
    }

    public void GenerateJsonFile() => JsonRecordFile.Write("MoreGameData.json", GamesList,
        "<color=#CE1158>[More Game Data] The json Data Is Empte:{0} </color>",
        "More Game Data is  Generate To Json File: ", "<color=#1ED0A5>[More Game Data] The Json Path:{0}</color>");
}
