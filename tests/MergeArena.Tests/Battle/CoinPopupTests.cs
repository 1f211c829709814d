/*
 * Covers the coin popup's whole life: where it starts, how it rises and fades, what it pays, and
 * how it returns to the pool. Tests call CoinPopup.ShowAndPay directly on a unit, so no fight is
 * needed, then step frames and inspect the label. Box and OnScreen turn a popup into a rectangle
 * for the overlap checks, in world units and in screen pixels. PlainText and ShownOver serve the
 * comparison of pooled popups with clones of a foreign template.
 */
using System.Numerics;
using MergeArena.Content;
using MergeArena.Engine.UI;
using MergeArena.Game.Battle;

namespace MergeArena.Tests.Battle;

/// <summary>The coin popup over a unit that a player unit hits: where it appears, how it goes, what it pays.</summary>
[Collection("Game")]
public class CoinPopupTests
{
    [Fact]
    public void Popups_spread_sideways_within_one_unit_each_pays_and_shows_its_amount()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("coin", 10); });
        var victim = s.E.list_active_monsters[0];
        // Popups found beforehand are remembered so that the checks below see just those made by
        // this test.
        var before = Objects.FindObjectsOfType<CoinPopup>().ToHashSet();
        for (int i = 0; i < 24; i++) CoinPopup.ShowAndPay(victim.text_pref, victim.transform, 3);
        var shown = Objects.FindObjectsOfType<CoinPopup>().Where(c => !before.Contains(c)).ToList();
        Assert.Equal(24, shown.Count);
        var offsets = shown.Select(c => c.GetComponent<RectTransform>().anchoredPosition.X).ToList();
        Assert.All(offsets, x => Assert.InRange(x, -1f, 1f));
        // The range check alone would pass with every popup at 0; this and the next check demand a
        // spread to both sides.
        Assert.Contains(offsets, x => x < -0.1f);
        Assert.Contains(offsets, x => x > 0.1f);
        Assert.All(shown, c => Assert.Equal("3$", c.label.text));
        Assert.All(shown, c => Assert.Same(victim.transform, c.transform.parent));
        Assert.Equal(10 + 24 * 3, s.Coins);
        // The level total leaves out the 10 coins held at the start: 72 here, against 82 in the
        // purse.
        Assert.Equal(24 * 3, s.Ui.total_coin_in_level);
        Assert.Equal(24, Log.Count("coins"));
    }

    [Fact]
    public void A_popups_label_rises_steadily_and_fades_out_within_its_second()
    {
        using var s = new MainScene(p => MainScene.EmptyBoard(p));
        var victim = s.E.list_active_monsters[0];
        var before = Objects.FindObjectsOfType<CoinPopup>().ToHashSet();
        CoinPopup.ShowAndPay(victim.text_pref, victim.transform, 5);
        var popup = Assert.Single(Objects.FindObjectsOfType<CoinPopup>(), c => !before.Contains(c));
        float y0 = popup.label_holder.position.Y;
        var heights = new List<float>();
        var alphas = new List<float>();
        // 55 frames stop short of the 60 in a second, so the popup is still shown at the last
        // sample.
        for (int i = 0; i < 55; i++)
        {
            s.Frames();
            heights.Add(popup.label_holder.position.Y);
            alphas.Add(popup.label.color.a);
        }
        for (int i = 1; i < heights.Count; i++) Assert.True(heights[i] > heights[i - 1], "the label rises every frame");
        Assert.InRange(heights[^1] - y0, 0.3f, 3f);
        Assert.Equal(1f, alphas[5], 3); // fully shown at first
        // Not strictly falling, because the label stays fully opaque for a while before the fade
        // begins.
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1]);
        Assert.True(alphas[^1] < 0.5f, "faded towards the end: " + alphas[^1]);
        // Nine more frames make 64, just past the popup's second. Destroyed and merely switched
        // off both count as gone.
        s.Seconds(0.15);
        Assert.False(popup.IsAlive() && popup.gameObject.activeInHierarchy, "gone after its second");
    }

    /// <summary>The box a popup's letters cover, in world units (its label's height is the canvas height).</summary>
    private static (float x0, float y0, float x1, float y1) Box(CoinPopup p)
    {
        var c = p.label_holder.gameObject.GetComponent<Canvas>();
        var at = p.label_holder.position;
        // The canvas size is in pixels and has to be scaled: 140 pixels at 0.014 units each would
        // reach 0.98 to either side of the centre. The height comes from the letters instead, as
        // the canvas is taller than they are.
        float w = c.worldSize.X * c.worldUnitsPerPixel * 0.5f, h = CoinPopup.LetterHeight * 0.5f;
        return (at.X - w, at.Y - h, at.X + w, at.Y + h);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.2)]
    public void Quick_paying_hits_on_one_unit_show_one_popup_each_none_covering_another(double gap)
    {
        // Popups of hits in quick succession used to start at one height and rise together, one over the other.
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 1); p.SetInt("coin", 0); });
        var victim = Assert.Single(s.E.list_active_monsters);
        var pref = victim.text_pref;
        int coins = s.Coins;
        for (int i = 0; i < 4; i++)
        {
            CoinPopup.ShowAndPay(pref, victim.transform, 5 + i);
            // A gap of 0 still runs one frame, so the hits fall on successive frames. At 0.2 the
            // first popup is about 0.8 s old when the boxes are compared, so all four are still
            // up.
            if (gap > 0) s.Seconds(gap); else s.Frames(1);
        }
        s.Frames(1);
        var shown = victim.GetComponentsInChildren<CoinPopup>().ToList();
        Assert.Equal(4, shown.Count);
        // Different amounts identify the popups; sorting by text keeps the check independent of
        // child order.
        Assert.Equal(new[] { "5$", "6$", "7$", "8$" }, shown.Select(p => p.label.text).OrderBy(t => t));
        Assert.Equal(coins + 5 + 6 + 7 + 8, s.Coins);
        Assert.Equal(4, Log.Count("coins"));
        for (int a = 0; a < shown.Count; a++)
        for (int b = a + 1; b < shown.Count; b++)
        {
            var (ax0, ay0, ax1, ay1) = Box(shown[a]);
            var (bx0, by0, bx1, by1) = Box(shown[b]);
            // Boxes overlap when they do so on both axes. The comparisons are strict, so boxes
            // that just touch pass.
            bool overlap = ax0 < bx1 && bx0 < ax1 && ay0 < by1 && by0 < ay1;
            Assert.False(overlap, $"{shown[a].label.text} and {shown[b].label.text} cover each other");
        }
        // One second after its hit each is gone.
        s.Seconds(1.05);
        Assert.Empty(victim.GetComponentsInChildren<CoinPopup>());
    }

    /// <summary>Where a popup's letters land on screen: the corners of its box through the camera.</summary>
    private static (float x0, float y0, float x1, float y1) OnScreen(CoinPopup p)
    {
        var (x0, y0, x1, y1) = Box(p);
        float z = p.label_holder.position.Z;
        var cam = Camera.main;
        var a = cam.WorldToScreenPoint(new System.Numerics.Vector3(x0, y1, z));
        var b = cam.WorldToScreenPoint(new System.Numerics.Vector3(x1, y0, z));
        // Sorts the corners again after projection, since the screen's vertical axis may run
        // against the world's; the overlap test needs the lower value first.
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    [Fact]
    public void Popups_of_two_units_side_by_side_do_not_cover_one_another_on_screen()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 1); p.SetInt("level_general", 1); });
        var (a, b) = (s.E.list_active_monsters[0], s.E.list_active_monsters[1]);
        // Near enough for labels to collide, and at another depth, so boxes that are apart in the
        // world could still meet on screen.
        b.transform.position = a.transform.position + new System.Numerics.Vector3(1.1f, 0, 0.4f);
        for (int i = 0; i < 4; i++)
        {
            // The hits alternate: 10 and 12 over a, 11 and 13 over b. All fall within 0.4 s, so
            // the four popups are up together.
            CoinPopup.ShowAndPay(a.text_pref, (i % 2 == 0 ? a : b).transform, 10 + i);
            s.Seconds(0.1);
        }
        var shown = Objects.FindObjectsOfType<CoinPopup>().Where(p => p.label != null && p.label.text.EndsWith('$')).ToList();
        Assert.Equal(4, shown.Count);
        for (int i = 0; i < shown.Count; i++)
        for (int j = i + 1; j < shown.Count; j++)
        {
            var (ax0, ay0, ax1, ay1) = OnScreen(shown[i]);
            var (bx0, by0, bx1, by1) = OnScreen(shown[j]);
            // One pixel of overlap per edge is tolerated for rounding in the projection.
            Assert.False(ax0 < bx1 - 1 && bx0 < ax1 - 1 && ay0 < by1 - 1 && by0 < ay1 - 1, $"{shown[i].label.text} and {shown[j].label.text} cover each other on screen");
        }
    }

    [Theory]
    // the second popup: seconds after the first, sideways distance of its unit from the first's (0: the same unit) -> where it starts
    [InlineData(0.0, 0f, "above")]
    [InlineData(0.3, 0f, "above")]
    [InlineData(0.7, 0f, "usual")] // the first has risen clear of the start
    [InlineData(0.0, 1.1f, "above")] // a unit beside it: their letters would cover each other
    [InlineData(0.0, 3f, "usual")]
    [InlineData(0.0, 5f, "usual")]
    public void A_new_popup_starts_at_the_usual_height_unless_it_would_cover_one_on_screen_then_just_above_it(double gap, float side, string where)
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("level_general", 1); });
        var (a, b) = (s.E.list_active_monsters[0], s.E.list_active_monsters[1]);
        b.transform.position = a.transform.position + new System.Numerics.Vector3(side, 0, 0);
        var pref = a.text_pref;
        // The template's own label height is the usual start, so lift is measured against it and
        // not against a fixed number.
        float start = pref.GetComponent<CoinPopup>().label_holder.localPosition.Y;
        CoinPopup.ShowAndPay(pref, a.transform, 1);
        if (gap > 0) s.Seconds(gap);
        // With side 0 both popups go to a, and b, though moved to the same spot, gets none.
        var unit = side == 0 ? a : b;
        CoinPopup.ShowAndPay(pref, unit.transform, 2);
        var first = a.GetComponentsInChildren<CoinPopup>().Single(c => c.label.text == "1$");
        var second = unit.GetComponentsInChildren<CoinPopup>().Single(c => c.label.text == "2$");
        // The start cancels out of over, which leaves the height of the second label above the
        // first at this moment. No frame has run since the second appeared, so lift is its
        // starting height.
        float lift = second.label_holder.localPosition.Y - start, over = lift - (first.label_holder.localPosition.Y - start);
        if (where == "usual") Assert.Equal(0f, lift);
        else Assert.InRange(over, CoinPopup.Spacing, 2 * CoinPopup.Spacing); // the lowest start clear of it: never below, not far above
        // Holds for the usual start as well: a popup is never lowered, and stacking has an upper
        // limit.
        Assert.InRange(lift, 0f, CoinPopup.MaxLift);
        var (ax0, ay0, ax1, ay1) = OnScreen(first);
        var (bx0, by0, bx1, by1) = OnScreen(second);
        Assert.False(ax0 < bx1 - 1 && bx0 < ax1 - 1 && ay0 < by1 - 1 && by0 < ay1 - 1, "the two cover each other on screen");
    }

    /// <summary>A popup template that is only a world-space text, without the rise and fade.</summary>
    private static GameObject PlainText()
    {
        // Has no CoinPopup component, so showing it must work without a label to animate. Its
        // canvas measures 140 * 0.014 = 1.96 by 54 * 0.014 = 0.756 world units.
        var root = GameObject.CreateTemplate("plain_popup");
        root.AddComponent<RectTransform>();
        var holder = new GameObject("Label");
        holder.transform.SetParent(root.transform, false);
        holder.transform.localPosition = new Vector3(0, 2.4f, 0);
        var c = holder.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.worldUnitsPerPixel = 0.014f;
        c.worldSize = new Vector2(140, 54);
        UiKit.FillLabel(holder.transform, "Text", "0$", 40, Palette.White);
        return root;
    }

    /// <summary>The object shown over <paramref name="unit"/> whose text reads <paramref name="text"/>.</summary>
    private static GameObject ShownOver(Component unit, string text)
    {
        var t = unit.transform;
        // Searches direct children that are active, so popups resting in the pool or shown over
        // other units are not found. Single fails the test if two match.
        return Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).gameObject)
            .Single(g => g.activeInHierarchy && g.GetComponentInChildren<Text>()?.text == text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_popup_of_a_template_other_than_the_levels_is_a_clone_of_it_gone_when_a_pooled_one_shown_with_it_goes(bool rising)
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("coin", 0); });
        var victim = s.E.list_active_monsters[0];
        var pool = CoinPopupPool.instance;
        // The rising template is built like a popup but is a different object from the level's, so
        // it must not be served from the pool either.
        var other = rising ? UnitFactory.BuildCoinPopup() : PlainText();
        int free = pool.FreeCount;
        CoinPopup.ShowAndPay(victim.text_pref, victim.transform, 4);
        CoinPopup.ShowAndPay(other, victim.transform, 6);
        Assert.Equal(free - 1, pool.FreeCount); // only the level's own template comes from the pool
        var pooled = ShownOver(victim, "4$");
        var clone = ShownOver(victim, "6$");
        Assert.NotSame(pooled, clone);
        Assert.Equal(rising, clone.GetComponent<CoinPopup>() != null);
        Assert.Equal(rising ? Palette.Gold : Palette.White, clone.GetComponentInChildren<Text>().color);
        Assert.Equal(10, s.Coins);
        Assert.Equal(10, s.Ui.total_coin_in_level);
        // shown for the same second of game time, to the frame
        int frames = 0;
        // The limit of 90 frames ends the loop if the clone never goes; the count of 60 afterwards
        // then fails.
        while (clone.IsAlive() && frames < 90)
        {
            s.Frames();
            frames++;
            // The clone is destroyed while the pooled popup is only switched off, so the two ends
            // are read differently but must fall on the same frame.
            Assert.Equal(clone.IsAlive(), pooled.activeInHierarchy);
        }
        Assert.Equal(60, frames); // one second at 60 frames a second
        Assert.False(clone.IsAlive());
        Assert.Equal(free, pool.FreeCount);
    }

    [Fact]
    public void A_popup_shown_again_after_it_went_back_mid_fade_starts_and_moves_like_a_fresh_clone()
    {
        using var s = new MainScene(p => MainScene.EmptyBoard(p));
        var victim = s.E.list_active_monsters[0];
        var pool = CoinPopupPool.instance;
        var template = victim.text_pref.GetComponent<CoinPopup>();
        var elsewhere = new GameObject("elsewhere").transform;
        // Far enough off that the filler popups cannot push the later one to a raised start, which
        // would spoil the comparison of traces.
        elsewhere.position = victim.transform.position + new Vector3(40, 0, 0);

        // Records the state before any frame and after each of 20, 21 entries in all. It reads the
        // label holder, not the popup's own position, so the random sideways offset stays out of
        // it.
        List<(Vector3 at, Color colour)> Trace(CoinPopup p)
        {
            var seen = new List<(Vector3, Color)> { (p.label_holder.localPosition, p.label.color) };
            for (int i = 0; i < 20; i++) { s.Frames(); seen.Add((p.label_holder.localPosition, p.label.color)); }
            return seen;
        }

        CoinPopup.ShowAndPay(victim.text_pref, victim.transform, 5);
        var popup = Assert.Single(victim.GetComponentsInChildren<CoinPopup>());
        var first = Trace(popup);
        Assert.Equal((template.label_holder.localPosition, template.label.color), first[0]);
        // 20 traced frames plus 48 make 68, past the 60 the popup lives.
        s.Seconds(0.8);
        Assert.False(popup.gameObject.activeSelf, "taken back");
        // The resting popup keeps its old height and faded colour, so the reset has to happen when
        // it is shown again.
        Assert.True(popup.label.color.a < 0.5f && popup.label_holder.localPosition.Y > first[0].at.Y + 0.5f, "it went back risen and faded");
        // the pool hands out the popup that rested longest: this one comes last
        while (pool.FreeCount > 1) CoinPopup.ShowAndPay(victim.text_pref, elsewhere, 1);
        CoinPopup.ShowAndPay(victim.text_pref, victim.transform, 5);
        // Confirms that the same object came back; with another one the equal traces would say
        // nothing about reuse.
        Assert.Same(popup, Assert.Single(victim.GetComponentsInChildren<CoinPopup>()));
        Assert.Equal(first, Trace(popup));
    }
}
