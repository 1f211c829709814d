/*
 * Creates the loading scene's objects in code and links them by setting fields. Build makes the
 * visible pieces first, then the configuration, advert and cross-promotion services that are
 * handed those pieces, and last the loader, which takes references from both groups. The dialogs
 * start inactive, and the loader and the update notice start disabled, so other code decides when
 * they appear or run. The consent dialog binds its buttons to the loader, so the loader must exist
 * before it. MainSceneBuilder reuses the update dialog through BuildUpdateDialog.
 */
using System.Numerics;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Game.State;
using MergeArena.Services.Config;
using MergeArena.Services.Promo;
using MergeArena.Shell;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Content;

/// <summary>Lays out the loading scene: the configuration and advert managers, the loading screen and its dialogs.</summary>
public static class LoadingSceneBuilder
{
    public static void Build()
    {
        var settings = GameSettings.Current;
        new GameObject("GameManager").AddComponent<GameManager>().devShortcuts = settings.Dev;
        SoundRig.Build();
        new GameObject("Music").AddComponent<MusicStarter>();
        new GameObject("EnumManger").AddComponent<EnumManger>().debugMode = DebugMode.Disable;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        camGo.transform.position = new Vector3(0, 6, -12);
        camGo.transform.LookAt(new Vector3(0, 0, 0));
        Arena.Prim("Hill", PrimitiveShape.Sphere, Palette.Grass, new Vector3(0, -6.5f, 6), new Vector3(30, 12, 16));

        var canvas = UiKit.ScreenCanvas("LoadingCanvas");
        var root = canvas.transform;
        SaveNoticeBuilder.Build();

        // Title card
        var logo = UiKit.At(root, "Logo", 0.5f, 0.28f, 460, 210);
        logo.fitMargin = 48; // room for the badges over its corners
        UiKit.Box(logo, Palette.Panel, 36, shadow: true, border: 5).borderColor = Palette.PanelEdge;
        UiKit.Label(logo.transform, "Title", "MERGE", 84, Palette.Primary, 0.5f, 0.33f, 440, 100, outline: true);
        UiKit.Label(logo.transform, "Title2", "ARENA", 84, Palette.Blue, 0.5f, 0.75f, 440, 100, outline: true);
        // Each badge is 86 wide, centred 220 beside and 100 above the logo's centre. It reaches
        // 263 sideways and 143 up, while the 460 by 210 logo ends at 230 and 105. The overhang of
        // 33 and 38 is what the logo's fitMargin of 48 has to cover.
        var swordL = UiKit.At(logo.transform, "BadgeL", 0.5f, 0.5f, 86, 86, -220, -100);
        swordL.gameObject.AddComponent<Image>().sprite = SpriteFactory.Disc(Palette.Gold, Palette.GoldDark);
        UiKit.FillLabel(swordL.transform, "Glyph", "1", 46, Palette.White, outline: true);
        var swordR = UiKit.At(logo.transform, "BadgeR", 0.5f, 0.5f, 86, 86, 220, -100);
        swordR.gameObject.AddComponent<Image>().sprite = SpriteFactory.Disc(Palette.Bad, Palette.Bad.Scale(0.7f));
        UiKit.FillLabel(swordR.transform, "Glyph", "2", 46, Palette.White, outline: true);

        var label = UiKit.Label(root, "LoadingLabel", "Loading", 40, Palette.White, 0.5f, 0.62f, 400, 60, outline: true);
        var effect = label.gameObject.AddComponent<LoadingTextEffect>();
        effect.texts = label;
        effect.text = "Loading";

        // Starts empty and hangs 30 above the bottom edge; the loader receives it as VirtionText.
        var version = UiKit.Label(root, "Version", "", 24, Palette.Ink, 0.5f, 1f, 400, 40, 0, -30, bold: false);

        // Progress display
        var progress = UiKit.At(root, "Progress", 0.5f, 0.72f, 420, 90);
        progress.fitMargin = 10;
        var track = UiKit.At(progress.transform, "Track", 0.5f, 0.3f, 400, 30);
        UiKit.Box(track, Palette.Ink.WithAlpha(0.35f), 15);
        // The fill is inset by 4, so its corner radius is the track's 15 less 4, which keeps both
        // curves parallel. At 30 and 22 high, both bars end in half circles.
        var fillRt = UiKit.Fill(track.transform, "Fill", 4);
        var fill = UiKit.Box(fillRt, Palette.Gold, 11);
        // fillAmount has an effect on an image of type Filled, so the type is set along with the
        // empty starting amount.
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        var slider = progress.gameObject.AddComponent<Slider>();
        // The range matches that of fillAmount, 0 to 1, so a value can pass between the image and
        // the slider without scaling.
        slider.minValue = 0; slider.maxValue = 1;
        var percent = UiKit.Label(progress.transform, "Percent", "0 %  ", 26, Palette.White, 0.5f, 0.85f, 300, 36, outline: true);
        var follow = progress.gameObject.AddComponent<SliderFollowsFill>();
        follow.slider = slider; follow.fill = fill;

        // No connection indicator and the retry control
        var noNet = UiKit.At(root, "Coniction", 0.5f, 0.84f, 420, 120);
        noNet.fitMargin = 10;
        UiKit.Box(noNet, Palette.Bad.WithAlpha(0.92f), 22, shadow: true);
        UiKit.Label(noNet.transform, "Text", "No connection", 30, Palette.White, 0.5f, 0.3f, 400, 44, outline: true);
        // Being a child of the indicator, the retry button shows and hides with it. It gets no
        // click handler here; JsonManager receives it below.
        var retry = UiKit.Button(noNet.transform, "TrayAging", "Retry", Palette.Primary, Palette.PrimaryDark, 0.5f, 0.74f, 180, 56, 0, 0, 26);
        noNet.gameObject.SetActive(false);

        // Services
        var jsonGo = new GameObject("JsonManager");
        var json = jsonGo.AddComponent<JsonManager>();
        // Paths are appended to ServerUrl just as it stands, so the setting has to come without a
        // trailing slash.
        json.MasterjsonDataURL = settings.ServerUrl + "/config/master.json";
        json.SlivejsonDataURL = settings.ServerUrl + "/config/master-mirror.json";
        // Preset links, so that MasterData is an object with usable values before any
        // configuration has been loaded.
        json.MasterData = new MasterData { privacyURL = settings.ServerUrl + "/legal/privacy.html", feedbackEmail = "mailto:feedback@mergearena.example", Appelink = settings.ServerUrl + "/store/merge-arena.html" };
        json.Coniction = noNet.gameObject;
        json.TrayAging = retry;
        json.Notification = jsonGo.AddComponent<Notification>();

        var updates = BuildUpdateDialog(root, out var updatesGo);
        // The same update notice goes to JsonManager here and to the loader below, so both act on
        // one dialog.
        json.NewUpdatesPopupUI = updates;

        var adsGo = new GameObject("AdsManager");
        var ads = adsGo.AddComponent<AdsManager>();
        ads.UseMasterData = JsonType.Master;
        ads.JsonStartMode = JsonStartMode.LoadingJson;
        ads.defaultAdsIcon = SpriteFactory.Disc(Palette.Primary, Palette.PrimaryDark, 256);
        // Starting values: the three advert switches are set to Disable, and the version gets a
        // leading "v", so 1.2 becomes "v1.2".
        ads.AdsDATA = new AdsDATA { Virtion = "v" + Application.version, EnableOnerAds = Enable.Disable, EnableOnerNative = Enable.Disable, EnableAdsTestMode = Enable.Disable };
        // Needs the finished AdsManager, because it fills that component's picture, text and
        // button fields and binds its methods as handlers.
        BuildFullScreenAd(adsGo.transform, ads);
        json.AdsManager = ads;

        // Cross-promotion: the second list waits for the configuration; the catalogue has an address of its own.
        var gamesIcon = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 192);
        var listGo = new GameObject("moreGameData");
        var list = listGo.AddComponent<moreGameData>();
        list.UseMasterData = JsonType.Master;
        list.JsonStartMode = JsonStartMode.LoadingJson;
        list.defaultIcon = gamesIcon;
        json.MoreGameData = list;
        var catalogue = new GameObject("MoreGame").AddComponent<MoreGame>();
        // Unlike the advert manager and the list above, the catalogue is set to Slive and is given
        // no JsonStartMode here.
        catalogue.UseMasterData = JsonType.Slive;
        catalogue.jsonFileURL = settings.ServerUrl + "/config/moregames.json";
        catalogue.defaultIcon = gamesIcon;

        var loaderGo = new GameObject("Loading2");
        var loader = loaderGo.AddComponent<Loading2>();
        loader.nameScene = "Main";
        loader.progrse = progress.gameObject;
        // The loader gets the bar twice, as the filled image and as the slider that is tied to it
        // by SliderFollowsFill.
        loader.ss = fill;
        loader.ProgrisBar = slider;
        loader.txtLoading = percent;
        loader.VirtionText = version;
        loader.NewUpdatesPopupUI = updates;
        loader.AdsManager = ads;
        loader.GDPR_Popup = BuildConsentDialog(root, loader, settings);
        // Disabled in the same call that creates it, so it does not start updating until something
        // enables it. The next line gives AdsManager the reference it would need for that.
        loader.enabled = false;
        ads.Loading2 = loader;
    }

    /// <summary>
    /// Returns the panel inactive. The loader has to exist already, because its three click methods
    /// are bound here, but its other fields may be set later.
    /// </summary>
    private static GameObject BuildConsentDialog(Transform root, Loading2 loader, GameSettings settings)
    {
        var (panel, card) = UiKit.Modal(root, "GDPR_Popup", 470, 560, "Your privacy");
        UiKit.Label(card.transform, "Body",
            "We show adverts to keep Merge Arena free.\n\nMay we use your data to show adverts that suit you better? You can change this later in the menu.",
            28, Palette.Ink, 0.5f, 0.36f, 410, 230, bold: false);
        // Accept and decline are measured up from the card's bottom edge: accept covers 112 to 188
        // and decline 33 to 103, which leaves 9 between them. Changing a height means moving the
        // other button too.
        var accept = UiKit.Button(card.transform, "Accept", "Yes, personalise", Palette.Good, Palette.GoodDark, 0.5f, 1f, 380, 76, 0, -150, 28);
        var decline = UiKit.Button(card.transform, "Decline", "No, thanks", Palette.Blue, Palette.BlueDark, 0.5f, 1f, 380, 70, 0, -68, 28);
        var privacy = UiKit.Button(card.transform, "Privacy", "Privacy policy", Palette.Panel, Palette.PanelEdge, 0.5f, 0.6f, 240, 48, 0, 0, 22);
        // The face uses the panel colour, so the caption switches to the ink of the body text and
        // drops its outline.
        privacy.GetComponentInChildren<Text>().color = Palette.Ink;
        privacy.GetComponentInChildren<Text>().outline = false;
        accept.onClick.AddListener(loader.OnUserClickAccept);
        decline.onClick.AddListener(loader.OnUserClickCancel);
        privacy.onClick.AddListener(loader.OnUserClickPrivacyPolicy);
        // Gets the same two buttons a player would press, so an automatic answer can take the same
        // route through the loader. The answer is read from the settings object captured when the
        // dialog is built; replacing GameSettings.Current later would not reach it.
        var auto = panel.AddComponent<ConsentAutoAnswer>();
        auto.dialog = panel; auto.accept = accept; auto.decline = decline;
        // Asked each frame: a test host may change its answer between runs of the dialog.
        auto.answer = () => settings.Consent;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The update notice and its dialog on <paramref name="root"/>, switched off until the configuration switches it on.</summary>
    internal static NewUpdatesPopupUI BuildUpdateDialog(Transform root, out GameObject go)
    {
        go = new GameObject("NewUpdatesPopupUI");
        var u = go.AddComponent<NewUpdatesPopupUI>();
        u.UseMasterData = JsonType.Master;
        var (panel, card) = UiKit.Modal(root, "UpdateUi", 470, 520, "New version!");
        // The panel hangs under root, not under the notice's own object, so switching the
        // component on or off does not by itself show or hide the dialog.
        u.UpdateUi = panel;
        u.uiDescriptionText = UiKit.Label(card.transform, "Description", "", 27, Palette.Ink, 0.5f, 0.4f, 410, 220, bold: false);
        // Both button groups have the same size and place, because they are alternatives. Neither
        // is switched off here, so whoever opens the dialog has to choose one.
        var g1 = UiKit.At(card.transform, "ButtonMode1", 0.5f, 1f, 430, 90, 0, -150);
        u.ButtonMode1 = g1.gameObject;
        u.uiUpdateButton = UiKit.Button(g1.transform, "Update", "Update", Palette.Good, Palette.GoodDark, 0.5f, 0.5f, 300, 76, 0, 0, 30);
        var g2 = UiKit.At(card.transform, "ButtonMode2", 0.5f, 1f, 430, 90, 0, -150);
        u.ButtonMode2 = g2.gameObject;
        u.uiUpdateButton2 = UiKit.Button(g2.transform, "UpdateOnline", "Update now", Palette.Primary, Palette.PrimaryDark, 0.5f, 0.5f, 300, 76, 0, 0, 30);
        // Placed on the card, outside both groups, so it stays available whichever group is shown.
        u.uiNotNowButton = UiKit.Button(card.transform, "NotNow", "Not now", Palette.Blue, Palette.BlueDark, 0.5f, 1f, 240, 60, 0, -62, 26);
        panel.SetActive(false);
        // The object stays active and just the component is disabled, so a caller starts the
        // notice by setting enabled, as MainSceneBuilder does.
        go.GetComponent<NewUpdatesPopupUI>().enabled = false;
        return u;
    }

    /// <summary>The in-house full-screen advert, on the persistent advert manager so it can stay over the next scene.</summary>
    private static void BuildFullScreenAd(Transform holder, AdsManager ads)
    {
        var canvasGo = new GameObject("InHouseAdCanvas");
        canvasGo.transform.SetParent(holder, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        // Above the game-over banner, whose canvas MenuBuilder sorts at 800, so an advert covers
        // it.
        canvas.sortingOrder = 900;
        var (panel, card) = UiKit.Modal(canvasGo.transform, "FullSceinAds", 480, 760);
        // Positions run down from the card's top: picture 30 to 450, title 462 to 518, description
        // 525 to 615. The play button covers 668 to 740 of the 760, so the texts can't grow much
        // without meeting their neighbours.
        var picRt = UiKit.At(card.transform, "Picture", 0.5f, 0f, 420, 420, 0, 240);
        var pic = picRt.gameObject.AddComponent<RawImage>();
        pic.cornerRadius = 24;
        // The picture is clickable as well; its button gets no listener here and is passed on as
        // OnAdsClicked, while the play button is bound directly to OnAdsCliked.
        var click = picRt.gameObject.AddComponent<Button>();
        ads.AdsImage = pic;
        ads.OnAdsClicked = click;
        ads.Title = UiKit.Label(card.transform, "Title", "", 40, Palette.Primary, 0.5f, 0f, 440, 56, 0, 490, outline: true);
        ads.Description = UiKit.Label(card.transform, "Description", "", 26, Palette.Ink, 0.5f, 0f, 420, 90, 0, 570, bold: false);
        var play = UiKit.Button(card.transform, "Play", "Play now", Palette.Good, Palette.GoodDark, 0.5f, 1f, 300, 72, 0, -56, 30);
        play.onClick.AddListener(ads.OnAdsCliked);
        var close = UiKit.HungOn(card, UiKit.Button(card.transform, "Close", "X", Palette.Bad, Palette.Bad.Scale(0.7f), 1f, 0f, 64, 64, -14, 14, 30));
        ads.Close = close;
        var badge = UiKit.Label(card.transform, "AdBadge", "AD", 20, Palette.White, 0f, 0f, 60, 30, 40, 24);
        // Esc dismisses the advert as its close control does.
        panel.AddComponent<EscapeClosable>().close = ads.HideOnerAds;
        panel.SetActive(false);
        ads.FullSceinAds = panel;
    }
}
