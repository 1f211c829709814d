/*
 * Starts the main scene as a first run and checks that the opening tutorial step speaks of the
 * same free offer that the buy controls display.
 */
using MergeArena.Engine.UI;
using MergeArena.Shell;

namespace MergeArena.Tests.AppShell;

[Collection("Game")]
public class TutorialTests
{
    [Fact]
    public void The_first_step_tells_a_new_player_what_the_buy_controls_offer_them()
    {
        // A fresh install has no coins: the buy controls offer their units FREE for a video.
        using var s = new MainScene(firstRunDone: false);
        s.W.Frames(2);
        var tutorial = Objects.FindObjectOfType<UIManager>().TutorialPanel;
        Assert.True(tutorial.activeSelf);
        Assert.True(s.Ui.btn_monster_ads.activeSelf);
        Assert.True(s.Ui.btn_warrior_ads.activeSelf);
        // Texts of both controls are pooled, so one "FREE" on either is enough.
        var offered = s.Ui.btn_monster_ads.GetComponentsInChildren<Text>().Concat(s.Ui.btn_warrior_ads.GetComponentsInChildren<Text>()).Select(t => t.text).ToList();
        Assert.Contains("FREE", offered);

        // Single throws unless exactly one text has this name, so a renamed or doubled step fails
        // here.
        string first = tutorial.GetComponentsInChildren<Text>().Single(t => t.gameObject.name == "StepText1").text;
        Assert.Contains("FREE", first);
        Assert.Contains("MONSTER", first);
        Assert.Contains("ARCHER", first);
    }
}
