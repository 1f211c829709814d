using System.Numerics;
using MergeArena.Content;
using MergeArena.Engine.UI;
using MergeArena.Game.Battle;

namespace MergeArena.Tests.GameScreen;

/// <summary>The camera frames the arena so that no unit, its health bar or its coin popups stand under a control of the screen.</summary>
[Collection("Game")]
public class ArenaFramingTests
{
    /// <summary>How high over a unit's feet its popups reach: the highest start of a staggered one, its rise over its second of life, half its letters.</summary>
    private static float PopupTop()
    {
        var c = UnitFactory.BuildCoinPopup().GetComponent<CoinPopup>();
        return c.label_holder.localPosition.Y + CoinPopup.MaxLift + c.rise * 1.0f + CoinPopup.LetterHeight / 2f;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void No_unit_of_any_level_stands_under_a_control(float uiScale)
    {
        using var s = new MainScene(p => { });
        UiSystem.Current.Scale = uiScale;
        s.W.Frames(1);
        var cam = Camera.main;
        float top = PopupTop();

        // Every control of the game screen, of the build phase and of the fight (the retry control) alike.
        var controls = new List<(string Name, UiRect Rect)>();
        foreach (var sel in s.Ui.ingame.GetComponentsInChildren<Selectable>(true))
        {
            var r = UiSystem.RectOf(sel.gameObject);
            controls.Add((sel.gameObject.name, new UiRect(r.x * uiScale, r.y * uiScale, r.width * uiScale, r.height * uiScale)));
        }
        Assert.Contains(controls, c => c.Name == "OpenDailyRewards");
        Assert.Contains(controls, c => c.Name == "btn_retr");

        var faults = new List<string>();
        for (int level = 0; level < s.Gc.levels_list.Count; level++)
        {
            foreach (Transform unit in s.Gc.levels_list[level].transform.children)
            {
                var feet = unit.localPosition;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var dx in new[] { -0.9f, 0.9f })
                foreach (var dz in new[] { -0.6f, 0.6f })
                foreach (var h in new[] { 0f, top })
                {
                    var p = cam.WorldToScreenPoint(feet + new Vector3(dx, h, dz));
                    x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
                }
                foreach (var (name, r) in controls)
                    if (x0 < r.xMax && x1 > r.x && y0 < r.yMax && y1 > r.y)
                        faults.Add($"level {level + 1}: {unit.gameObject.name} at ({feet.X}, {feet.Z}) stands under {name}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
