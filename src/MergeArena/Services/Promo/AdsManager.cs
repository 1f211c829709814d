using System.Collections;
using MergeArena.Engine.Imaging;
using MergeArena.Engine.UI;
using MergeArena.Services.Config;
using MergeArena.Shell;
using static MergeArena.Services.Config.EnumManger;
using MergeArena.Game.State;

namespace MergeArena.Services.Promo;

/// <summary>
/// Downloads the in-house advert record once the master configuration is known, fetches the two
/// advert pictures, fills the full-screen advert and shows or hides it on request.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager A_Instance;
    public static AdsManager instance => A_Instance;
    public string jsonFileURL = "";
    public JsonType UseMasterData = JsonType.Master;
    public JsonStartMode JsonStartMode = JsonStartMode.LoadingJson;
    public Loading2 Loading2;
    public Sprite defaultAdsIcon;
    public AdsDATA AdsDATA = new();
    private bool _isDataLoaded;
    public bool isDataLoaded => _isDataLoaded;
    private bool _adsDataLoaded;
    public bool AdsDataDataLoaded => _adsDataLoaded;
    public bool IsRequsitADS;
    public bool IsRequsitNative;
    public bool ForstStart = true;
    public GameObject FullSceinAds;
    public RawImage AdsImage;
    public Text Description;
    public Text Title;
    public Button Close;
    public Button OnAdsClicked;

    /// <summary>Waits between failed fetches: 1 s, doubling up to 30 s.</summary>
    public float FirstRetryDelay = 1f;
    public float MaxRetryDelay = 30f;
    /// <summary>Unscaled seconds without a record after which the loading screen goes on with the authored one.</summary>
    public float OfflineGrace = 3f;

    private Backoff _retry;
    private float _nextRetryAt;
    private float _enabledAt;
    private bool _goOnWithout;
    private bool _panelFilled;
    private bool _handlersAttached;
    private JsonManager _waitingOn;
    private bool _fetching;

    /// <summary>The loading screen may go on: the record loaded, or the app goes on without in-house adverts.</summary>
    public bool ReadyForLoading => _adsDataLoaded || _goOnWithout;

    protected override void Awake()
    {
        A_Instance = this;
        DontDestroyOnLoad(gameObject);
        // The close control works from the moment the panel exists.
        AttachHandlers();
    }

    protected override void Start()
    {
        _adsDataLoaded = false;
        _retry.Reset(FirstRetryDelay);
        _enabledAt = Time.unscaledTime;
        StartStep();
        _isDataLoaded = true;
    }

    private void StartStep()
    {
        if (JsonStartMode == JsonStartMode.GenerateJson) { GenerateJsonFile(); return; }
        if (JsonStartMode != JsonStartMode.LoadingJson) return;
        string url;
        if (UseMasterData == JsonType.Master)
        {
            var config = JsonManager.instance.IsAlive() ? JsonManager.instance : null;
            if (config != null && !config.EverServed)
            {
                // Started on the authored record, which names no advert document: the loading screen goes
                // on without one, and the record is fetched when the configuration is served.
                WaitForConfiguration(config);
                return;
            }
            url = config != null ? config.GetAdsManagerJsonDataURL() : "";
        }
        else if (UseMasterData == JsonType.Slive) url = jsonFileURL;
        else return;
        _fetching = true;
        StartRoutine(GetJsonTextFromUrl(url));
    }

    private void WaitForConfiguration(JsonManager config)
    {
        if (_waitingOn == null)
        {
            _waitingOn = config;
            config.ConfigurationServed += OnConfigurationServed;
        }
        if (!ReadyForLoading) GoOnWithoutRecord();
    }

    private void OnConfigurationServed()
    {
        if (_adsDataLoaded || _fetching || !isActiveAndEnabled) return;
        _retry.Reset(FirstRetryDelay);
        StartStep();
        _isDataLoaded = true;
    }

    protected override void OnDestroy()
    {
        if (_waitingOn != null) _waitingOn.ConfigurationServed -= OnConfigurationServed;
    }

    protected override void Update()
    {
        if (_adsDataLoaded && !IsRequsitADS) IsRequsitADS = true;
        if (!_isDataLoaded && Time.unscaledTime >= _nextRetryAt)
        {
            StartStep();
            _isDataLoaded = true;
        }
        if (!ReadyForLoading && Time.unscaledTime - _enabledAt >= OfflineGrace)
        {
            Log.Write("<color=#CE1158>[AdsDATA] No advert record yet: going on with the authored record.</color>");
            GoOnWithoutRecord();
        }
    }

    private void GoOnWithoutRecord()
    {
        _goOnWithout = true;
        if (Loading2.IsAlive()) Loading2.enabled = true;
    }

    private IEnumerator GetJsonTextFromUrl(string url)
    {
        var fetch = Fetch.Record<AdsDATA>(url);
        yield return fetch.Send();
        _fetching = false;
        if (fetch.Succeeded)
        {
            _isDataLoaded = true;
            AdsDATA = fetch.Value;
            Log.Write(" Chat Data is Loaded !!!");
            Log.Write("<color=orange>[AdsDATA]:</color><color=#00796b> Ads DATA  Is loaded successfully from server.</color>");
            _adsDataLoaded = true;
        }
        else if (ServiceFetch.LogFailure("[AdsDATA]", fetch)) Failed();
        else
        {
            _isDataLoaded = true;
            _adsDataLoaded = false;
            // An unreadable record: go on without in-house adverts rather than wait for good.
            AdsDATA.EnableOnerAds = Enable.Disable;
            AdsDATA.EnableOnerNative = Enable.Disable;
            GoOnWithoutRecord();
        }
        if (_adsDataLoaded)
        {
            _retry.Reset(FirstRetryDelay);
            PlayerPrefs.SetString(PrefKeys.OfferWellappKey, AdsDATA.OfferWellappKey);
            if (Loading2.IsAlive()) Loading2.enabled = true;
            IsRequsitADS = true;
            if (AdsDATA.EnableOnerAds == Enable.Enable) StartRoutine(GetFullScreenPicture());
            if (AdsDATA.EnableOnerNative == Enable.Enable) StartRoutine(GetNativePicture());
        }
    }

    private void Failed()
    {
        _isDataLoaded = false;
        // Retried without limit, but with a growing wait so a dead server is not flooded.
        _nextRetryAt = Time.unscaledTime + _retry.Next(MaxRetryDelay);
    }

    private IEnumerator GetFullScreenPicture()
    {
        var fetch = Fetch.Picture(AdsDATA.ImageUrl, PictureLimits.Picture);
        yield return fetch.Send();
        AdsDATA.ImageADS = PictureOrDefault(fetch);
        StartRoutine(FillPanel());
    }

    /// <summary>The fetched picture as a sprite, or the default icon; a picture turned down is logged.</summary>
    private Sprite PictureOrDefault(Fetch<Texture2D> fetch)
    {
        if (fetch.Result == WebRequestResult.DataProcessingError) Log.Write("[AdsDATA] picture refused: " + fetch.Reason);
        return fetch.Succeeded ? Sprite.Whole(fetch.Value) : defaultAdsIcon;
    }

    private IEnumerator FillPanel()
    {
        yield return WaitForEndOfFrame.Instance;
        if (AdsImage.IsAlive()) AdsImage.texture = AdsDATA.ImageADS?.texture;
        if (Description.IsAlive()) Description.text = AdsDATA.Description;
        if (Title.IsAlive()) Title.text = AdsDATA.Title;
        AttachHandlers();
        _panelFilled = true;
    }

    private void AttachHandlers()
    {
        // Each handler once: attaching again on every fill would open the address several times per press.
        if (_handlersAttached) return;
        _handlersAttached = true;
        Close?.onClick.AddListener(HideOnerAds);
        OnAdsClicked?.onClick.AddListener(OnAdsCliked);
    }

    private IEnumerator GetNativePicture()
    {
        // The native card draws its picture at about 100 pixels.
        var fetch = Fetch.Picture(AdsDATA.NativeImageUrl, new PictureLimits(PictureLimits.Picture.MaxSide, PictureLimits.Icon.FitSide));
        yield return fetch.Send();
        AdsDATA.NativeImageADS = PictureOrDefault(fetch);
        IsRequsitNative = true;
    }

    /// <summary>True once the full-screen advert has its record and its panel is filled.</summary>
    public bool FullScreenReady => _adsDataLoaded && _panelFilled;

    public void ShowOnerAds()
    {
        // Shown only once there is something to show: an empty panel would hide every later scene.
        if (AdsDATA.EnableOnerAds != Enable.Enable || !FullScreenReady) return;
        FullSceinAds?.SetActive(true);
    }

    public void HideOnerAds() => FullSceinAds?.SetActive(false);

    public void OnAdsCliked() => Application.OpenURL(AdsDATA.AdsUrl);

    public void GenerateJsonFile() => JsonRecordFile.Write("AdsDATA.json", AdsDATA,
        "<color=#CE1158>[AdsDATA] The json Data Is Empte:{0} </color>",
        "Ads DATA is  Generate To Json File: ", "<color=#1ED0A5>[AdsDATA] The Json Path:{0}</color>");
}
