using System.Collections;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Services.Config;

/// <summary>
/// Once per run, asks the update document whether a newer version is out and shows the dialog if so.
/// An address taken from the master configuration is asked only once the configuration is served:
/// when it comes late the check runs then, on the loading screen or over the main scene.
/// </summary>
public sealed class NewUpdatesPopupUI : Behaviour
{
    public static NewUpdatesPopupUI J_Instance;
    public static NewUpdatesPopupUI instance => J_Instance;
    public bool isDelay;
    public GameObject UpdateUi;
    public Button uiNotNowButton;
    public Button uiUpdateButton;
    public Button uiUpdateButton2;
    public GameObject ButtonMode1;
    public GameObject ButtonMode2;
    public Text uiDescriptionText;
    public string jsonDataURL = "";
    public JsonType UseMasterData = JsonType.Master;
    public static bool isAlreadyCheckedForUpdates;
    private bool _checkedComplete;
    public bool CheckedForUpdatesComplite => _checkedComplete;
    public GameData3 latestGameData;

    private bool _checking;
    private JsonManager _config;

    /// <summary>A check is under way, or its dialog waits for the screen to be free of other panels.</summary>
    public bool Checking => _checking;

    protected override void Awake()
    {
        if (J_Instance.IsAlive() && J_Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        J_Instance = this;
    }

    protected override void Start()
    {
        _checkedComplete = false;
        isDelay = false;
        if (isAlreadyCheckedForUpdates)
        {
            isDelay = true;
            return;
        }
        StopAllRoutines();
        _config = JsonManager.instance.IsAlive() ? JsonManager.instance : null;
        if (_config != null) _config.ConfigurationServed += OnConfigurationServed;
        BeginCheck();
    }

    protected override void OnDestroy()
    {
        if (_config != null) _config.ConfigurationServed -= OnConfigurationServed;
    }

    private void OnConfigurationServed()
    {
        if (!isAlreadyCheckedForUpdates && !_checking && isActiveAndEnabled) BeginCheck();
    }

    private void BeginCheck()
    {
        string url;
        if (UseMasterData == JsonType.Slive) url = jsonDataURL;
        else if (UseMasterData == JsonType.Master)
        {
            // The authored record names no update document: nothing to ask until the served one arrives.
            if (_config == null || !_config.EverServed)
            {
                isDelay = true;
                return;
            }
            url = _config.MasterData.UpdateURL;
        }
        else return;
        isDelay = false;
        _checking = true;
        StartRoutine(CheckForUpdates(url));
    }

    private IEnumerator CheckForUpdates(string url)
    {
        try
        {
            var fetch = Fetch.Record<GameData3>(url);
            yield return fetch.Send();
            if (!fetch.Succeeded)
            {
                // An unreadable or empty document counts as a failed check too: the loading screen must not wait for good.
                isAlreadyCheckedForUpdates = true;
                Log.Write(string.Format("<color=#CE1158>[Update Data] Error:{0} , .</color>", fetch.Reason));
                isDelay = true;
                yield break;
            }
            var doc = fetch.Value;
            latestGameData = doc;
            if (string.IsNullOrEmpty(doc.Version) || string.Equals(doc.Version, Application.version, StringComparison.Ordinal))
            {
                isAlreadyCheckedForUpdates = true;
                _checkedComplete = true;
                isDelay = true;
                yield break;
            }
            if (uiDescriptionText.IsAlive()) uiDescriptionText.text = doc.Description ?? "";
            ButtonMode1?.SetActive(!doc.ModeUpdateOnline);
            ButtonMode2?.SetActive(doc.ModeUpdateOnline);
            isDelay = false;
            _checkedComplete = false;
            // Decided now, shown once nothing else is open; a scene left before that shows it in the next one.
            while (PanelInTheWay()) yield return null;
            isAlreadyCheckedForUpdates = true;
            ShowPopup();
        }
        finally { _checking = false; }
    }

    private bool PanelInTheWay()
    {
        var ui = UiSystem.Current;
        return (ui != null && ui.TopmostModal(except: UpdateUi) != null) || Input.GetMouseButton(0);
    }

    public void ShowPopup()
    {
        uiNotNowButton?.onClick.AddListener(() => { SoundManager.instance?.PlaySound("button"); HidePopup(); });
        uiUpdateButton?.onClick.AddListener(OpenStore);
        uiUpdateButton2?.onClick.AddListener(OpenStore);
        UpdateUi?.SetActive(true);
    }

    private void OpenStore()
    {
        SoundManager.instance?.PlaySound("button");
        Application.OpenURL(latestGameData?.Url ?? "");
    }

    public void HidePopup()
    {
        UpdateUi?.SetActive(false);
        _checkedComplete = true;
        uiNotNowButton?.onClick.RemoveAllListeners();
        uiUpdateButton?.onClick.RemoveAllListeners();
        uiUpdateButton2?.onClick.RemoveAllListeners();
        isDelay = true;
    }
}
