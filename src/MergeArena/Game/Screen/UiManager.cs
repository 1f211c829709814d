using System.Collections;
using System.Globalization;
using MergeArena.Engine.UI;
using MergeArena.Game.Board;
using MergeArena.Game.State;

namespace MergeArena.Game.Screen;

/// <summary>
/// The in-game screen: level, coins and prices, buying units for coins or a rewarded video,
/// starting the fight, the result panels and the card, unlock and settings panels.
/// </summary>
public sealed class UiManager : Behaviour
{
    public float playbtnAnination = 1.0f;
    public static UiManager instance;
    public GameObject new_character_monster_panel;
    public GameObject new_character_warrior_panel;
    public GameObject card_panel;
    public GameObject ingame;
    public GameObject winpanel;
    public GameObject lose_panel;
    public GameObject game_control;
    public GameObject btn_retr;
    public GameObject btn_cadre;
    public GameObject btn_setting;
    public GameObject setting_panel;
    public GameObject btn_warrior_ads;
    public GameObject btn_warrior_;
    public GameObject btn_monster_ads;
    public GameObject btn_monster_;
    public Text level_nbr_txt;
    public Text txt_mmoney;
    public Text txt_coin_monster;
    public Text txt_coin_warrior;
    public Text txt_earning_lose;
    public Text txt_earning_win;
    private GameController gamecontroller_script;
    public MeshRenderer cadre_mesh;
    public GameObject scroll_monster;
    public GameObject scroll_warrior;
    public Image line_monster;
    public Image line_warrior;
    public int total_coin_in_level;
    public ParticleSystem confetti;
    public bool click_reward_bool = true;
    public GameObject msg_reward_video;

    /// <summary>A rewarded video asked for by a buy control is on screen; the buy controls wait for its answer.</summary>
    public bool advert_showing;
    /// <summary>The level is being left; a second press of a leaving control must not load or advance twice.</summary>
    public bool leaving;

    /// <summary>Raised once the battle's outcome is declared: true for a win.</summary>
    public event Action<bool> battle_ended;

    private static GameManager Gm => GameManager.instance;
    private static IAdvertService Ads => GameEngine.Current.Get<IAdvertService>();
    private static void Sfx(string name) => SoundManager.instance?.Play(name);
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        instance = this;
    }

    protected override void Start()
    {
        gamecontroller_script = Objects.FindObjectOfType<GameController>();
        level_nbr_txt.text = "LEVEL" + Num(Math.Max(0, Gm.getlevel()) + 1);
        manage_coins_start();
    }

    public void manage_coins_start()
    {
        int coins = Gm.getcoin();
        txt_mmoney.text = Num(coins);
        if (coins < Gm.get_actual_coin_monster())
        {
            btn_monster_ads.SetActive(true);
            btn_monster_.SetActive(false);
        }
        else txt_coin_monster.text = Num(Gm.get_actual_coin_monster());
        if (coins < Gm.get_actual_coin_warrior())
        {
            btn_warrior_ads.SetActive(true);
            btn_warrior_.SetActive(false);
        }
        else txt_coin_warrior.text = Num(Gm.get_actual_coin_warrior());
    }

    // The two buy controls differ in one step: the monster control plays "deploy" before it looks
    // for a free cell, so it is heard even on a full board; the warrior control only sounds when
    // there is a cell to place on. Both are the game's own feel, so each keeps its order.
    public void btn_add_monster()
    {
        _vibrate();
        Sfx("deploy");
        if (gamecontroller_script.list_empty_cadres.Count == 0) return;
        buy(monster: true);
    }

    public void btn_add_warrior()
    {
        _vibrate();
        if (gamecontroller_script.list_empty_cadres.Count == 0) return;
        Sfx("deploy");
        buy(monster: false);
    }

    /// <summary>Places a unit of the kind for its price, charges it, raises the kind's price by 128, then swaps in the video offer where coins run short (that kind first).</summary>
    private void buy(bool monster)
    {
        int price = monster ? Gm.get_actual_coin_monster() : Gm.get_actual_coin_warrior();
        if (Gm.getcoin() < price) return;
        place(monster);
        Gm.setcoin(Gm.getcoin() - price);
        txt_mmoney.text = Num(Gm.getcoin());
        if (monster)
        {
            Gm.set_actual_coin_monster(price + 128);
            txt_coin_monster.text = Num(price + 128);
            swap_unaffordable_monster();
            swap_unaffordable_warrior();
        }
        else
        {
            Gm.set_actual_coin_warrior(price + 128);
            txt_coin_warrior.text = Num(price + 128);
            swap_unaffordable_warrior();
            swap_unaffordable_monster();
        }
    }

    private void place(bool monster)
    {
        if (monster) gamecontroller_script.add_monster_to_scene();
        else gamecontroller_script.add_warrior_to_scene();
        gamecontroller_script.save_details_cadres();
    }

    private void swap_unaffordable_monster() => swap_unaffordable(Gm.get_actual_coin_monster(), btn_monster_ads, btn_monster_);
    private void swap_unaffordable_warrior() => swap_unaffordable(Gm.get_actual_coin_warrior(), btn_warrior_ads, btn_warrior_);

    private void swap_unaffordable(int price, GameObject video_offer, GameObject buy_button)
    {
        if (Gm.getcoin() >= price) return;
        video_offer.SetActive(true);
        buy_button.SetActive(false);
    }

    public void btn_add_monster_ads() => offer_video(Complete_ads_video_mosnter);
    public void btn_add_warrior_ads() => offer_video(Complete_ads_video_warrior);

    private void offer_video(Action<bool, string> completed)
    {
        if (advert_showing) return;
        _vibrate();
        if (gamecontroller_script.list_empty_cadres.Count == 0) return;
        var ads = Ads;
        if (ads != null && ads.IsRewardedVideoAvailable())
        {
            Sfx("deploy");
            advert_showing = true;
            ads.ShowRewardedVideo(completed);
            return;
        }
        if (click_reward_bool) StartRoutine(msg_video_reward_wait());
    }

    public void Complete_ads_video_mosnter(bool completed, string advertiser) => video_closed(completed, advertiser, monster: true);
    public void Complete_ads_video_warrior(bool completed, string advertiser) => video_closed(completed, advertiser, monster: false);

    private void video_closed(bool completed, string advertiser, bool monster)
    {
        advert_showing = false;
        Log.Write("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        if (completed) place(monster);
    }

    public IEnumerator msg_video_reward_wait()
    {
        click_reward_bool = false;
        Log.Write("reward video not available");
        msg_reward_video.SetActive(true);
        yield return new WaitForSeconds(1.5f);
        click_reward_bool = true;
        msg_reward_video.SetActive(false);
    }

    public void btn_fight()
    {
        StartRoutine(Wait_ToPlay_Animation_Btn());
    }

    public IEnumerator Wait_ToPlay_Animation_Btn()
    {
        yield return new WaitForSeconds(playbtnAnination);
        _vibrate();
        Log.Write("je touch start");
        game_control.SetActive(false);
        btn_retr.SetActive(true);
        btn_cadre.SetActive(false);
        btn_setting.SetActive(false);
        if (cadre_mesh != null) cadre_mesh.enabled = false;
        var gc = gamecontroller_script;
        gc.lock_board_for_fight();
        gc.players_scripts.choose_enemy_for_fight_start();
        gc.enemies_script.choose_player_for_fight_start();

        // A side that is empty from the start never sees a death or a moving opponent, so
        // nothing else would ever end this fight: decide it now (an empty player side loses).
        var p = gc.players_scripts;
        var e = gc.enemies_script;
        bool playerEmpty = p.list_active_monsters.Count == 0 && p.list_active_warriors.Count == 0;
        bool enemyEmpty = e.list_active_monsters.Count == 0 && e.list_active_warriors.Count == 0;
        if (!playerEmpty && !enemyEmpty) yield break;
        while (!gc.game_run) yield return null; // an overlay panel is open: decide once it closes
        p.check_if_all_players_died();
        e.check_if_all_enemies_died();
    }

    public void increase_money(int nbr)
    {
        Gm.setcoin(Gm.getcoin() + nbr);
        // Every paying hit lands here: the label makes its text only when it is drawn.
        txt_mmoney.SetNumber(Gm.getcoin());
    }

    public void calcul_total_coin_in_level(int nbr)
    {
        total_coin_in_level += nbr;
    }

    public void _vibrate()
    {
        if (Gm.get_vibration() != 1) return;
        var cam = Camera.main;
        if (cam != null) cam.GetComponent<CameraShake>()?.Kick();
        GameEngine.Current.Get<IHaptics>()?.Rumble(0.8f, 0.15f);
    }

    private string earnings_text() => "+" + Num(total_coin_in_level) + "M";

    public void show_win()
    {
        battle_ended?.Invoke(true);
        confetti?.Play();
        Sfx("win");
        StartRoutine(show_win_panel());
    }

    public IEnumerator show_win_panel()
    {
        Gm.setLevel(Math.Max(0, Gm.getlevel()) + 1);
        txt_earning_win.text = earnings_text();
        yield return new WaitForSeconds(2.5f);
        // The strike that won is paid just after the win is declared: show the full earnings.
        txt_earning_win.text = earnings_text();
        winpanel.SetActive(true);
        ingame.SetActive(false);
        Ads?.ShowInterstitial();
    }

    public void show_lose()
    {
        battle_ended?.Invoke(false);
        Sfx("lose");
        StartRoutine(show_lose_panel());
    }

    public IEnumerator show_lose_panel()
    {
        txt_earning_lose.text = earnings_text();
        yield return new WaitForSeconds(1.5f);
        txt_earning_lose.text = earnings_text();
        lose_panel.SetActive(true);
        ingame.SetActive(false);
        Ads?.ShowInterstitial();
    }

    public void btn_retry()
    {
        if (leaving) return;
        leaving = true;
        Ads?.ShowInterstitial();
        Sfx("button");
        PlayerPrefs.SetString(PrefKeys.LoadScene, "Main");
        SceneManager.LoadScene("Switch");
    }

    public void btn_next()
    {
        if (leaving) return;
        leaving = true;
        Ads?.ShowInterstitial();
        Gm.setLevel(Math.Max(0, Gm.getlevel()) + 1);
        PlayerPrefs.SetString(PrefKeys.LoadScene, "Main");
        SceneManager.LoadScene("Switch");
    }

    public void btn_open_card_panel() => panel_over_board(card_panel, open: true);
    public void btn_close_card_panel() => panel_over_board(card_panel, open: false);

    /// <summary>Opens or closes a panel that holds the board still while it is open.</summary>
    private void panel_over_board(GameObject panel, bool open)
    {
        _vibrate();
        gamecontroller_script.game_run = !open;
        panel.SetActive(open);
        Sfx("button");
    }

    public void btn_show_monsters() => show_cards(scroll_monster, scroll_warrior, line_monster, line_warrior);
    public void btn_show_warriors() => show_cards(scroll_warrior, scroll_monster, line_warrior, line_monster);

    /// <summary>The card panel's tabs: one kind's cards and underline on, the other's off.</summary>
    private void show_cards(GameObject shown, GameObject hidden, Image line_on, Image line_off)
    {
        _vibrate();
        shown.SetActive(true);
        hidden.SetActive(false);
        line_on.enabled = true;
        line_off.enabled = false;
        Sfx("button");
    }

    public void show_panel_new_character_monster()
    {
        announce(new_character_monster_panel);
        new_character_monster_panel.GetComponent<NewCharacterMonster>()?.show_unlock_monster();
    }

    public void show_panel_new_character_warrior()
    {
        announce(new_character_warrior_panel);
        new_character_warrior_panel.GetComponent<NewCharacterWarrior>()?.show_unlock_warrior();
    }

    private void announce(GameObject panel)
    {
        _vibrate();
        gamecontroller_script.game_run = false;
        Sfx("upgrade");
        panel.SetActive(true);
    }

    public void btn_close_new_character_monster_panel() => panel_over_board(new_character_monster_panel, open: false);
    public void btn_close_new_character_warrior_panel() => panel_over_board(new_character_warrior_panel, open: false);
    public void btn_open_setting() => panel_over_board(setting_panel, open: true);
}
