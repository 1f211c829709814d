using System.Collections;
using MergeArena.Engine.Json;
using MergeArena.Engine.UI;
using MergeArena.Engine.Web;
using MergeArena.Game.Screen;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Services.Config;

/// <summary>Once per run, asks the update document whether a newer version is out and shows the dialog if so.</summary>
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
        string url;
        if (UseMasterData == JsonType.Slive) url = jsonDataURL;
        else if (UseMasterData == JsonType.Master) url = JsonManager.instance.IsAlive() ? JsonManager.instance.MasterData.UpdateURL : "";
        else return;
        StartRoutine(CheckForUpdates(url));
    }

    private IEnumerator CheckForUpdates(string url)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (!request.isDone) yield break;
        isAlreadyCheckedForUpdates = true;
        if (request.isNetworkError || request.isHttpError)
        {
            Log.Write(string.Format("<color=#CE1158>[Update Data] Error:{0} , .</color>", request.error));
            isDelay = true;
            yield break;
        }
        GameData3 doc;
        try { doc = JsonMapper.FromJson<GameData3>(request.text); }
        catch (JsonMapException e)
        {
            // An unreadable document counts as a failed check: the loading screen must not wait for good.
            Log.Write(string.Format("<color=#CE1158>[Update Data] Error:{0} , .</color>", e.Message));
            isDelay = true;
            yield break;
        }
        if (doc == null)
        {
            Log.Write("<color=#CE1158>[Update Data] Error:the document is empty , .</color>");
            isDelay = true;
            yield break;
        }
        latestGameData = doc;
        if (string.IsNullOrEmpty(doc.Version) || string.Equals(doc.Version, Application.version, StringComparison.Ordinal))
        {
            _checkedComplete = true;
            isDelay = true;
            yield break;
        }
        if (uiDescriptionText.IsAlive()) uiDescriptionText.text = doc.Description ?? "";
        ButtonMode1?.SetActive(!doc.ModeUpdateOnline);
        ButtonMode2?.SetActive(doc.ModeUpdateOnline);
        ShowPopup();
        isDelay = false;
        _checkedComplete = false;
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
