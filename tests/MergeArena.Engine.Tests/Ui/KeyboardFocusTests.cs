using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Ui;

[Collection("Log")]
public sealed class KeyboardFocusTests : EngineTest
{
    private InputField Field(string name)
    {
        InputField f = null;
        E.Scenes.Register(name, _ => f = new GameObject(name).AddComponent<InputField>());
        E.Scenes.LoadSceneNow(name);
        return f;
    }

    [Fact]
    public void The_keyboard_is_held_while_any_field_is_focused_and_freed_when_the_last_lets_go()
    {
        var a = Field("A");
        var b = new GameObject("B").AddComponent<InputField>();
        Assert.False(InputField.AnyFocused);
        a.ActivateInputField();
        b.ActivateInputField();
        a.ActivateInputField(); // focusing a focused field again counts once
        Assert.True(InputField.AnyFocused);
        a.DeactivateInputField();
        Assert.True(InputField.AnyFocused);
        b.gameObject.SetActive(false); // a hidden field lets go too
        Assert.False(InputField.AnyFocused);
        b.DeactivateInputField();
        Assert.False(InputField.AnyFocused);
    }

    [Fact]
    public void A_field_left_focused_in_one_engine_does_not_hold_the_keyboard_of_the_next()
    {
        // Game code skips its shortcuts while a field has the keyboard; a count kept past the engine
        // that owned it would silence them in every later run of the same process.
        Field("A").ActivateInputField();
        Assert.True(InputField.AnyFocused);
        Recreate(new EngineOptions { Clock = new ManualClock() });
        Assert.False(InputField.AnyFocused);
        Assert.False(KeyboardFocus.Of(E).AnyField);
    }
}
