using System.Collections;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Services.Config;

/// <summary>
/// Downloads the master configuration when the app starts, first from the primary address,
/// then from the secondary one until a fetch succeeds, and only then switches on the services
/// that read it.
/// </summary>
public sealed class JsonManager : Behaviour
{
    public string MasterjsonDataURL = "";
    public string SlivejsonDataURL = "";
    public static JsonManager J_Instance;
    public static JsonManager instance => J_Instance;
    public MasterData MasterData = new();
    public bool isDataLoaded;
    public GameObject Coniction;
    public Button TrayAging;
    private bool _jsonDataLoaded;
    public bool JsonDataLoaded => _jsonDataLoaded;
    public JsonType _JsonType;
    public NewUpdatesPopupUI NewUpdatesPopupUI;
    public AdsManager AdsManager;
    public Behaviour MoreGameData;
    public Behaviour Notification;

    /// <summary>Seconds to wait after the first failure; doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public float FirstRetryDelay = 1f;
    public float MaxRetryDelay = 30f;
    /// <summary>
    /// Unscaled seconds after which, with no document yet, the dependants start anyway with the
    /// authored record, so that a player is never held on the loading screen by a slow server.
    /// Without network, or once both addresses have failed, they start at once.
    /// </summary>
    public float OfflineGrace = 4f;

    /// <summary>
    /// Raised on the main thread each time a fetch has made a served document the current record.
    /// Services that started on the authored record (the document came after the grace) take up
    /// its addresses from here; each does so once.
    /// </summary>
    public event Action ConfigurationServed;

    private Routine _chain;
    private Backoff _retry;
    private float _startedAt;
    private bool _dependantsOn;
    private bool _everServed;
    private bool _lastFetchFailed;
    private bool _primaryFailed;
    private bool _secondaryFailed;

    /// <summary>A fetch has brought a served document in this run.</summary>
    public bool EverServed => _everServed;

    /// <summary>True while the no-connection card should be up: no network, or the last fetch failed and none has succeeded.</summary>
    public bool ShowsNoConnection => !HasInternetConnection() || (_lastFetchFailed && !_everServed);

    protected override void Awake()
    {
        if (J_Instance.IsAlive() && J_Instance != this)
        {
            // A duplicate arrives with a reloaded loading scene: hand its links into that
            // scene to the survivor, then leave without touching the new scene's screen.
            J_Instance.AdoptScene(this);
            Destroy(gameObject);
            return;
        }
        J_Instance = this;
        DontDestroyOnLoad(gameObject);
        SetDependants(false);
    }

    protected override void Start()
    {
        _JsonType = JsonType.Master;
        _startedAt = Time.unscaledTime;
        _retry.Reset(FirstRetryDelay);
        _chain = StartRoutine(GetJsonTextFromUrl(MasterjsonDataURL, 0f, primary: true));
        TrayAging?.onClick.AddListener(Restart);
    }

    protected override void Update()
    {
        // Reachability alone misses a dead server; a failed fetch with none served yet counts too.
        if (Coniction.IsAlive())
        {
            bool show = ShowsNoConnection;
            if (Coniction.activeSelf != show) Coniction.SetActive(show);
        }
        if (!isDataLoaded && !_dependantsOn)
        {
            // A slow server gets its grace; with no network, or both addresses turned down, there is nothing to wait for.
            bool cannotBeHad = !HasInternetConnection() || (_primaryFailed && _secondaryFailed);
            if (cannotBeHad || Time.unscaledTime - _startedAt >= OfflineGrace)
            {
                Log.Write("<color=#CE1158>[JsonMaster] No configuration yet: starting the services with the authored record.</color>");
                EnableDependants();
            }
        }
    }

    private void SetDependants(bool on)
    {
        if (NewUpdatesPopupUI.IsAlive()) NewUpdatesPopupUI.enabled = on;
        if (AdsManager.IsAlive()) AdsManager.enabled = on;
        if (MoreGameData.IsAlive()) MoreGameData.enabled = on;
        if (Notification.IsAlive()) Notification.enabled = on;
    }

    private void EnableDependants()
    {
        _dependantsOn = true;
        if (NewUpdatesPopupUI.IsAlive()) NewUpdatesPopupUI.enabled = true;
        if (AdsManager.IsAlive()) AdsManager.enabled = true;
        if (MoreGameData.IsAlive()) MoreGameData.enabled = true;
        if (Notification.IsAlive()) Notification.enabled = true;
    }

    /// <summary>Takes over the new loading scene's screen and services from a duplicate.</summary>
    private void AdoptScene(JsonManager dup)
    {
        if (dup.Coniction.IsAlive()) Coniction = dup.Coniction;
        if (dup.TrayAging.IsAlive())
        {
            TrayAging = dup.TrayAging;
            TrayAging.onClick.RemoveListener(Restart);
            TrayAging.onClick.AddListener(Restart);
        }
        // A service on the duplicate's own object leaves with it; this object's own one stays in charge.
        bool Stays(Behaviour b) => b.IsAlive() && b.gameObject != dup.gameObject;
        if (Stays(dup.NewUpdatesPopupUI)) NewUpdatesPopupUI = dup.NewUpdatesPopupUI;
        if (Stays(dup.AdsManager)) AdsManager = dup.AdsManager;
        if (Stays(dup.MoreGameData)) MoreGameData = dup.MoreGameData;
        if (Stays(dup.Notification)) Notification = dup.Notification;
        if (_dependantsOn || isDataLoaded) EnableDependants(); else SetDependants(false);
    }

    public string GetUpdateJsonDataURL() => MasterData.UpdateURL;
    public string GetAdsManagerJsonDataURL() => MasterData.AdsManagerURL;
    public string GetMoreGameJsonDataURL() => MasterData.MoreGameURL;
    public string GetCatigoryDataJsonDataURL() => MasterData.MoreGameDataURL;
    public string GetYourEmail() => MasterData.feedbackEmail;
    public string GetfeedbackEmail() => MasterData.feedbackEmail;
    public string GetRateURL() => MasterData.Appelink;
    public string GetprivacyURL() => MasterData.privacyURL;
    public string GetBeaconPushId() => MasterData.BeaconPushId;

    public bool HasInternetConnection() => Application.internetReachability != NetworkReachability.NotReachable;

    private IEnumerator GetJsonTextFromUrl(string url, float delay, bool primary)
    {
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        var fetch = Fetch.Record<MasterData>(url);
        yield return fetch.Send();
        if (fetch.Succeeded)
        {
            isDataLoaded = true;
            MasterData = fetch.Value;
            Log.Write(" Json Data is Loaded !!!");
            Log.Write(string.Format("<color=orange>[JsonMaster][{0}]:</color><color=#00796b> Json Data  Is loaded Successfully from server.</color>", _JsonType));
            _jsonDataLoaded = true;
        }
        else
        {
            // An unreadable document is a failed fetch too: the record stays and the fetch is retried.
            if (!ServiceFetch.LogFailure($"[JsonMaster][{_JsonType}]", fetch)) _jsonDataLoaded = false;
            isDataLoaded = false;
        }
        _lastFetchFailed = !isDataLoaded;
        if (isDataLoaded)
        {
            _everServed = true;
            _retry.Reset(FirstRetryDelay);
            EnableDependants();
            MasterData.SetInfoToPrifape();
            RaiseServed();
        }
        else
        {
            if (primary) _primaryFailed = true; else _secondaryFailed = true;
            _JsonType = JsonType.Slive;
            // The secondary address is asked at once after the primary; its own failures wait longer each time.
            float wait = primary ? 0f : _retry.Next(MaxRetryDelay);
            _chain = StartRoutine(GetJsonTextFromUrl(SlivejsonDataURL, wait, primary: false));
        }
    }

    private void RaiseServed()
    {
        var handlers = ConfigurationServed;
        if (handlers == null) return;
        // One service failing to take up the record must not keep it from the others.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { CaughtExceptions.Report($"{e.GetType().Name} while a service took up the configuration: {e.Message}", e); }
        }
    }

    /// <summary>The retry control: fetch again at once (replacing any waiting retry) and reload the loading scene.</summary>
    public void Restart()
    {
        SoundManager.instance?.PlaySound("button");
        if (_chain != null) StopRoutine(_chain);
        _retry.Reset(FirstRetryDelay);
        _chain = StartRoutine(GetJsonTextFromUrl(MasterjsonDataURL, 0f, primary: true));
        SceneManager.LoadSceneAsync("Loading");
    }

    public void DestroyYourSelf() => Destroy(this);

    public void GenerateJsonFile() => JsonRecordFile.Write("MasterData.json", MasterData,
        "<color=#CE1158>[MasterData] :: The json Data Is Empte:{0} </color>",
        "Master Data is  Generate To Json File: ", "<color=#1ED0A5>[MasterData] The Json Path:{0}</color>");
}
