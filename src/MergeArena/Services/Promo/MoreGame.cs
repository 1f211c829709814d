using System.Collections;
using MergeArena.Engine.Imaging;
using MergeArena.Engine.Json;
using MergeArena.Game.State;
using MergeArena.Services.Config;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Services.Promo;

/// <summary>
/// Downloads the more-games catalogue, then gets every entry's icon, from the icon cache when the
/// catalogue's version is the one the cache was built for, otherwise by download; after downloads
/// it rebuilds the cache.
/// </summary>
public sealed class MoreGame : Behaviour
{
    public static MoreGame g_Instance;
    public static MoreGame instance => g_Instance;
    public JsonType UseMasterData = JsonType.Slive;
    public string jsonFileURL = "";
    private bool _moreGameDataLoaded;
    public bool MoreGameDataLoaded => _moreGameDataLoaded;
    private bool _dataComplite;
    public bool DataComplite => _dataComplite;
    public bool GanirateData;
    public bool isDataLoaded;
    public Sprite defaultIcon;
    public MoreGameData _MoreGameData = new();
    public ScriptableData Data = new();

    /// <summary>Preference key of the catalogue version whose icons the cache holds.</summary>
    public const string VersionKey = PrefKeys.MoreGameVirtion;
    /// <summary>Preference key under which the icon cache is kept between runs (the <see cref="Image64Code"/> record as JSON).</summary>
    public const string CacheKey = PrefKeys.MoreGameIconCache;
    /// <summary>Entries beyond this many are dropped: each costs a download and a row.</summary>
    public const int MaxEntries = 100;
    /// <summary>Icons with a longer side are refused from their header, before they are decoded.</summary>
    public const int MaxIconSide = 1024;
    /// <summary>Icons are kept, drawn and cached at most this large: the rows draw them at about 220.</summary>
    public const int IconSide = 256;
    /// <summary>Characters the whole cache may take in the store; well under what the JSON mapper reads back.</summary>
    public const int CacheBudget = 8 << 20;

    private static PictureLimits IconLimits => new(MaxIconSide, IconSide);

    public float FirstRetryDelay = 1f;
    public float MaxRetryDelay = 30f;
    private Backoff _retry;
    private float _nextRetryAt;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (g_Instance.IsAlive() && g_Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        g_Instance = this;
        LoadCache();
    }

    protected override void Start()
    {
        _moreGameDataLoaded = false;
        _dataComplite = false;
        _retry.Reset(FirstRetryDelay);
        if (GanirateData)
        {
            GenerateJsonFile();
            return;
        }
        if (UseMasterData == JsonType.Slive) StartRoutine(GetJsonTextFromUrl(jsonFileURL));
        else if (UseMasterData == JsonType.Master) StartRoutine(GetJsonTextFromUrl(Master?.MoreGameURL ?? ""));
        isDataLoaded = true;
    }

    protected override void Update()
    {
        if (isDataLoaded || !HasInternetConnection() || Time.unscaledTime < _nextRetryAt) return;
        if (UseMasterData == JsonType.Slive) StartRoutine(GetJsonTextFromUrl(jsonFileURL));
        else if (UseMasterData == JsonType.Master) StartRoutine(GetJsonTextFromUrl(Master?.MoreGameDataURL ?? ""));
        isDataLoaded = true;
    }

    private static MasterData Master => JsonManager.instance.IsAlive() ? JsonManager.instance.MasterData : null;

    public bool HasInternetConnection() => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>True while a request for the catalogue is out.</summary>
    public bool Fetching => _asking != null && _asking.Waiting;
    private Fetch<MoreGameData> _asking;

    private IEnumerator GetJsonTextFromUrl(string url)
    {
        var fetch = _asking = Fetch.Record<MoreGameData>(url);
        yield return fetch.Send();
        if (fetch.Succeeded)
        {
            _MoreGameData = Tidy(fetch.Value);
            Log.Write(" More Game Data is Loaded !!!");
            Log.Write("<color=orange>[MoreGameData]:</color><color=#00796b> More Game Data  Is loaded successfully from server.</color>");
            _moreGameDataLoaded = true;
            _retry.Reset(FirstRetryDelay);
        }
        else if (ServiceFetch.LogFailure("[MoreGameData]", fetch)) Failed();
        else _moreGameDataLoaded = false;
        if (_moreGameDataLoaded) StartRoutine(GetIcons());
    }

    private void Failed()
    {
        isDataLoaded = false;
        // Retried while the network is reachable, with a growing wait so a dead server is not asked every frame.
        _nextRetryAt = Time.unscaledTime + _retry.Next(MaxRetryDelay);
    }

    /// <summary>Drops empty entries and keeps at most <see cref="MaxEntries"/>.</summary>
    private static MoreGameData Tidy(MoreGameData d)
    {
        d.Data ??= new List<MoreGames>();
        d.Data.RemoveAll(e => e == null);
        if (d.Data.Count > MaxEntries)
        {
            Log.Write($"[MoreGameData] the catalogue lists {d.Data.Count} games; only the first {MaxEntries} are shown");
            d.Data.RemoveRange(MaxEntries, d.Data.Count - MaxEntries);
        }
        foreach (var e in d.Data)
        {
            e.Name ??= ""; e.IconUrl ??= ""; e.GameUrl ??= "";
        }
        return d;
    }

    private bool CacheValid(int virtion) => PlayerPrefs.HasKey(VersionKey) && PlayerPrefs.GetInt(VersionKey, int.MinValue) == virtion;

    private IEnumerator GetIcons()
    {
        var catalogue = _MoreGameData;
        var entries = catalogue.Data;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (CacheValid(catalogue.Virtion))
            {
                string failure = FromCache(i, out var icon);
                if (failure == null)
                {
                    entry.Icon = icon;
                    Log.Write("New Image Added to list :" + i);
                    continue;
                }
                // From this entry on every icon is downloaded, and the cache is rebuilt at the end.
                Log.Write("[MoreGame] :" + failure);
                PlayerPrefs.DeleteKey(VersionKey);
            }
            var fetch = Fetch.Picture(entry.IconUrl, IconLimits);
            yield return fetch.Send();
            if (fetch.Result == WebRequestResult.DataProcessingError)
                Log.Write($"[MoreGame] : icon {i} refused: {fetch.Reason}");
            entry.Icon = fetch.Succeeded ? Sprite.Whole(fetch.Value) : defaultIcon;
            Log.Write("New Image loded from url :" + i);
        }
        _dataComplite = true;
        isDataLoaded = true;
        if (CacheValid(catalogue.Virtion))
        {
            Log.Write("<color=#CE1755>Data Is not Save to Serialez Data; </color>");
            yield break;
        }
        PlayerPrefs.SetInt(VersionKey, catalogue.Virtion);
        StartRoutine(SaveCache(catalogue));
        Log.Write("<color=#CE1755>Data Is Save to Serialez Data; </color>");
    }

    private string FromCache(int i, out Sprite icon)
    {
        icon = null;
        var list = Data?.Image64Code?.Data;
        if (list == null || i >= list.Count) return "no cached icon for entry " + i;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(list[i] ?? ""); }
        catch (FormatException e) { return e.Message; }
        var tex = new Texture2D(1, 1);
        if (bytes.Length == 0 || !tex.LoadImage(bytes, IconLimits)) return "cached icon " + i + " is not a picture";
        icon = Sprite.Whole(tex);
        return null;
    }

    private IEnumerator SaveCache(MoreGameData catalogue)
    {
        yield return WaitForEndOfFrame.Instance;
        var codes = new List<string>();
        long used = 0;
        var entries = catalogue.Data;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Icon == null || entry.Icon == defaultIcon) { codes.Add("s"); used += 4; continue; }
            // Each icon gets an even share of what is left of the budget, and is stored smaller
            // until it fits: the whole cache then always reads back and no icon is left out.
            long share = (CacheBudget - used) / (entries.Count - i) - 4;
            string code = Encode(entry.Icon.texture.ToImage(), share);
            codes.Add(code);
            used += code.Length + 4;
        }
        Data ??= new ScriptableData();
        Data.Image64Code = new Image64Code { Data = codes };
        PlayerPrefs.SetString(CacheKey, JsonMapper.ToJson(Data.Image64Code));
    }

    /// <summary>The icon as base64 PNG of at most <paramref name="budget"/> characters where a smaller size gets it there (down to 16 pixels).</summary>
    internal static string Encode(RgbaImage icon, long budget)
    {
        var img = ImageCodec.Fitted(icon, IconSide);
        while (true)
        {
            string code = Convert.ToBase64String(ImageCodec.EncodePng(img));
            int longer = Math.Max(img.Width, img.Height);
            if (code.Length <= budget || longer <= 16) return code;
            img = ImageCodec.Fitted(img, longer / 2);
        }
    }

    private void LoadCache()
    {
        Data ??= new ScriptableData();
        string text = PlayerPrefs.GetString(CacheKey, "");
        if (text == "") return;
        try
        {
            var stored = JsonMapper.FromJson<Image64Code>(text);
            if (stored?.Data != null) Data.Image64Code = stored;
        }
        catch (JsonMapException e)
        {
            // A cache that cannot be read is rebuilt on the next download; the version key goes so that happens.
            Log.Write("[MoreGame] : icon cache unreadable: " + e.Message);
            PlayerPrefs.DeleteKey(VersionKey);
        }
    }

    public void GenerateJsonFile() => JsonRecordFile.Write("MoreGameData.json", _MoreGameData,
        "<color=#CE1158>[MoreGameData] The json Data Is Empte:{0} </color>",
        "More Game Data is  Generate To Json File:</color>", "<color=#1ED0A5>[MoreGameData] The Json Path:{0}</color>");
}
