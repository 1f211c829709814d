/*
 * Shows the stored sound and vibration settings as button pictures and flips them on a press.
 * GameManager holds the values; the panel keeps no copy, so load_details can be called again to
 * redraw both buttons from them.
 */
using MergeArena.Game.Board;
using MergeArena.Game.State;

namespace MergeArena.Game.Screen;

/// <summary>The game screen's settings panel: sound and vibration buttons, each showing an on or an off picture.</summary>
public sealed class SettingUi : Behaviour
{
    public GameObject btn_vibra;
    public GameObject btn_snd;
    /// <summary>
    /// Looked up once in Start; btn_close allows for it being null.
    /// </summary>
    private GameController gamecontroller_script;

    protected override void Start()
    {
        gamecontroller_script = Objects.FindObjectOfType<GameController>();
        load_details();
    }

    /// <summary>
    /// Relies on child order: child 0 is the on picture and child 1 the off picture, so reordering
    /// a button's children swaps their meaning.
    /// </summary>
    private static void Show(GameObject button, bool on)
    {
        button.transform.GetChild(on ? 1 : 0).gameObject.SetActive(false);
        button.transform.GetChild(on ? 0 : 1).gameObject.SetActive(true);
    }

    public void load_details()
    {
        var gm = GameManager.instance;
        Show(btn_snd, gm.get_sound() != 0);
        Show(btn_vibra, gm.get_vibration() != 0);
    }

    public void btn_sound()
    {
        // Feedback runs before the new value is stored, so during these calls GameManager still
        // holds the old setting.
        UiManager.instance._vibrate();
        SoundManager.instance?.Play("button");
        var gm = GameManager.instance;
        bool wasOn = gm.get_sound() == 1;
        Show(btn_snd, !wasOn);
        gm.set_sound(wasOn ? 0 : 1);
    }

    public void btn_vibration()
    {
        UiManager.instance._vibrate();
        SoundManager.instance?.Play("button");
        var gm = GameManager.instance;
        bool wasOn = gm.get_vibration() == 1;
        Show(btn_vibra, !wasOn);
        gm.set_vibration(wasOn ? 0 : 1);
    }

    public void btn_close()
    {
        // Closing sets game_run to true whatever it was before, then hides the panel.
        if (gamecontroller_script != null) gamecontroller_script.game_run = true;
        gameObject.SetActive(false);
    }
}
