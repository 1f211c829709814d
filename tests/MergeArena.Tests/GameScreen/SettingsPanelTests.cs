/*
 * The two switches of the settings panel, sound and vibration, are checked for the value they
 * save, the picture they show and the feedback they give. Each test stores a starting value, opens
 * the panel and lets a frame pass before it looks up SettingUi and presses. The picture of a
 * switch is a pair of child objects, read by ShowsOn and ShowsOff.
 */
using MergeArena.Game.Screen;

namespace MergeArena.Tests.GameScreen;

[Collection("Game")]
public class SettingsPanelTests
{
    /// <summary>
    /// Child 0 is the picture for on and child 1 the one for off. Both helpers want exactly one of
    /// them active, so a switch showing both or neither fails either check.
    /// </summary>
    private static bool ShowsOn(GameObject button) =>
        button.transform.GetChild(0).gameObject.activeSelf && !button.transform.GetChild(1).gameObject.activeSelf;

    private static bool ShowsOff(GameObject button) =>
        !button.transform.GetChild(0).gameObject.activeSelf && button.transform.GetChild(1).gameObject.activeSelf;

    /// <summary>
    /// Only 0 shows as off at the start. A press turns 1 into 0 and any other value into 1, so a
    /// stored 2 looks on, becomes 1 at the first press and 0 at the second.
    /// </summary>
    [Theory]
    // switch, stored value -> picture at start, stored after one press, after a second press
    [InlineData("sound", 0, false, 1, 0)]
    [InlineData("sound", 1, true, 0, 1)]
    [InlineData("sound", 2, true, 1, 0)]
    [InlineData("vibration", 0, false, 1, 0)]
    [InlineData("vibration", 1, true, 0, 1)]
    [InlineData("vibration", 2, true, 1, 0)]
    public void Each_press_flips_the_switch_and_its_picture_back_and_forth(string key, int stored, bool onAtStart, int afterOne, int afterTwo)
    {
        using var s = new MainScene(p => p.SetInt(key, stored));
        s.Ui.btn_open_setting();
        s.Frames();
        var set = s.Ui.setting_panel.GetComponent<SettingUi>();
        var button = key == "sound" ? set.btn_snd : set.btn_vibra;
        var other = key == "sound" ? set.btn_vibra : set.btn_snd;
        Action press = key == "sound" ? set.btn_sound : set.btn_vibration;
        Assert.Equal(onAtStart, ShowsOn(button));
        Assert.Equal(!onAtStart, ShowsOff(button));
        // The other switch has nothing stored by the test and starts as on. It is checked again
        // after the presses, picture and saved value, to prove that the two do not affect each
        // other.
        Assert.True(ShowsOn(other));

        press();
        Assert.Equal(afterOne, s.Prefs.GetInt(key, -1));
        Assert.True(afterOne == 1 ? ShowsOn(button) : ShowsOff(button));
        press();
        Assert.Equal(afterTwo, s.Prefs.GetInt(key, -1));
        Assert.True(afterTwo == 1 ? ShowsOn(button) : ShowsOff(button));
        Assert.True(ShowsOn(other));
        Assert.Equal(1, s.Prefs.GetInt(key == "sound" ? "vibration" : "sound", -1));
    }

    [Fact]
    public void Vibration_switched_back_on_vibrates_again()
    {
        using var s = new MainScene(p => p.SetInt("vibration", 0));
        s.Ui.btn_open_setting();
        s.Frames();
        var set = s.Ui.setting_panel.GetComponent<SettingUi>();
        int before = s.Haptics.Rumbles;
        set.btn_vibration(); // on: this press itself is still silent
        Assert.Equal(before, s.Haptics.Rumbles);
        // The press above had to stay silent because the old value was still 0. This call comes
        // after the change and must pulse.
        s.Ui._vibrate();
        Assert.Equal(before + 1, s.Haptics.Rumbles);
    }

    /// <summary>
    /// The pulse comes before the new value is saved, so it follows the value stored before the
    /// press. The click sounds in all four cases, whatever the vibration switch says.
    /// </summary>
    [Theory]
    // button, vibration stored before the press -> pulses of that press
    [InlineData("sound", 1, 1)]
    [InlineData("sound", 0, 0)]
    [InlineData("vibration", 1, 1)] // switching it off still vibrates once
    [InlineData("vibration", 0, 0)]
    public void Each_settings_button_pulses_under_the_old_vibration_switch_and_clicks(string key, int vibration, int pulses)
    {
        using var s = new MainScene(p => p.SetInt("vibration", vibration));
        s.Ui.btn_open_setting();
        s.Frames();
        var set = s.Ui.setting_panel.GetComponent<SettingUi>();
        // Opening the panel clicks, and pulses when vibration is on, so both counts are taken
        // after it.
        int rumbles = s.Haptics.Rumbles;
        int clicks = AudioSystem.Of(s.Engine).CountPlays("button");
        if (key == "sound") set.btn_sound(); else set.btn_vibration();
        Assert.Equal(rumbles + pulses, s.Haptics.Rumbles);
        Assert.Equal(clicks + 1, AudioSystem.Of(s.Engine).CountPlays("button"));
    }
}
