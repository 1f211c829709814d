using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Content.Previews;

/// <summary>
/// The common stage of the game screen's previews: the real "Main" scene with whatever the store
/// holds (the tutorial kept out of the way), and a set-up run once everything has started. Set-ups
/// change only what is on screen, never the player's store.
/// </summary>
public static class GameStage
{
    public static void Build(Action<UiManager> open)
    {
        PlayerPrefs.SetInt(PrefKeys.Tutorial, 1);
        MainSceneBuilder.Build();
        var opener = new GameObject("PreviewOpener").AddComponent<PreviewOpener>();
        opener.OnStart = () => open(UiManager.instance);
    }

    /// <summary>The buy controls paid with coins, with long numbers, as a player with a fortune sees them.</summary>
    public static void Rich(UiManager ui)
    {
        ui.btn_monster_.SetActive(true);
        ui.btn_monster_ads.SetActive(false);
        ui.btn_warrior_.SetActive(true);
        ui.btn_warrior_ads.SetActive(false);
        ui.txt_mmoney.text = "1234567";
        ui.txt_coin_monster.text = "12804";
        ui.txt_coin_warrior.text = "9988";
    }
}
