/*
 * Checks that cloning a Button copies its press event instead of sharing it. Handlers added to the
 * template carry over to its clones, while those added to one clone stay with that clone.
 */
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Core;

[Collection("Log")]
public class CloneEventTests
{
    [Fact]
    public void Each_clone_of_a_button_has_its_own_press_event()
    {
        // Sharing the template's event made one press run the handlers of every clone.
        GameEngine.Create(new EngineOptions());
        var template = GameObject.CreateTemplate("Row");
        var b = template.AddComponent<Button>();
        int authored = 0;
        b.onClick.AddListener(() => authored++);
        var one = EngineObject.Instantiate(template).GetComponent<Button>();
        var two = EngineObject.Instantiate(template).GetComponent<Button>();
        int first = 0, second = 0;
        one.onClick.AddListener(() => first++);
        two.onClick.AddListener(() => second++);
        one.Press();
        // One press runs the first clone's own handler and the handler copied from the template,
        // once each, and nothing of the second clone.
        Assert.Equal((1, 0, 1), (first, second, authored));
        Assert.NotSame(one.onClick, two.onClick);
        Assert.NotSame(b.onClick, one.onClick);
        Assert.Equal(1, b.onClick.ListenerCount);
    }
}
