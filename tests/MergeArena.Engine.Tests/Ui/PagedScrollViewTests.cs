/*
 * Exercises a horizontal scroll view that shows its content one page at a time and snaps to a
 * page. Build makes a canvas with a viewport, a content object and a given number of items, runs a
 * frame and stores the view's width, in which the tests state their expected positions. Drag,
 * wheel, key and GoToPage tests first check CurrentPage, which changes at once, and then let a
 * second pass before they check ScrollOffset, which eases towards the page. Items are found again
 * through the content's children, by index.
 */
using System.Numerics;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Ui;

[Collection("Log")]
public sealed class PagedScrollViewTests : EngineTest
{
    private PagedScrollView _view;
    private RectTransform _content;
    private float _width;

    /// <summary>
    /// Zero items is a valid call and gives a view without pages; tests may add children to
    /// _content later.
    /// </summary>
    private void Build(int items, int perPage = 1)
    {
        UiSystem.Install(E);
        LoadNow("Paged", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var vp = new GameObject("Viewport");
            vp.transform.SetParent(canvas.transform, false);
            var vrt = vp.AddComponent<RectTransform>();
            // The anchors span the parent's width, so a sizeDelta of 0 in x leaves the view as
            // wide as the canvas. In y they coincide at the middle, so 300 is the height itself.
            vrt.anchorMin = new Vector2(0, 0.5f); vrt.anchorMax = new Vector2(1, 0.5f); vrt.sizeDelta = new Vector2(0, 300);
            vp.AddComponent<Image>().color = new Color(0, 0, 0, 0);
            vp.AddComponent<RectMask>();
            var c = new GameObject("Content");
            c.transform.SetParent(vp.transform, false);
            _content = c.AddComponent<RectTransform>();
            for (int i = 0; i < items; i++)
            {
                var item = new GameObject("Item" + i);
                item.transform.SetParent(c.transform, false);
                item.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
            }
            _view = vp.AddComponent<PagedScrollView>();
            _view.content = _content;
            _view.itemsPerPage = perPage;
        });
        E.Run(1);
        // Read only after a frame has run. Expected positions are multiples of this width, which
        // keeps the screen size out of the tests.
        _width = UiSystem.RectOf(_view.gameObject).width;
    }

    /// <summary>
    /// The result includes the scroll: item 2 of three single-item pages lies at 2.5 widths at the
    /// start and at half a width once page 2 is shown.
    /// </summary>
    private float ItemCentreX(int i) => UiSystem.RectOf(_content.transform.GetChild(i).gameObject).center.X;

    /// <summary>
    /// Presses at fromX, moves in four equal steps of one frame each and releases at toX, all at
    /// the view's mid-height. Drag(50, 500) passes 162.5, 275 and 387.5 before it reaches 500.
    /// </summary>
    private void Drag(float fromX, float toX)
    {
        float y = UiSystem.RectOf(_view.gameObject).center.Y;
        E.Input.FeedPointerPosition(new Vector2(fromX, y));
        E.Input.FeedPointerButton(true);
        E.Run(1);
        for (int s = 1; s <= 4; s++)
        {
            E.Input.FeedPointerPosition(new Vector2(fromX + (toX - fromX) * s / 4f, y));
            E.Run(1);
        }
        // The release gets a frame of its own, after the pointer has already arrived, so the last
        // movement is counted as part of the drag.
        E.Input.FeedPointerButton(false);
        E.Run(1);
    }

    [Fact]
    public void Items_are_laid_out_one_page_each_and_the_first_page_shows()
    {
        Build(3);
        Assert.Equal(3, _view.PageCount);
        Assert.Equal(0, _view.CurrentPage);
        Assert.Equal(_width / 2f, ItemCentreX(0), 2);
        Assert.Equal(_width * 1.5f, ItemCentreX(1), 2);
    }

    [Fact]
    public void Several_items_share_a_page()
    {
        Build(5, perPage: 2);
        // Five items at two a page need three pages, the last one half filled. Each item gets a
        // slot of half a width, which puts the centres at 0.25, 0.75 and 1.25 widths.
        Assert.Equal(3, _view.PageCount);
        Assert.Equal(_width * 0.25f, ItemCentreX(0), 2);
        Assert.Equal(_width * 0.75f, ItemCentreX(1), 2);
        Assert.Equal(_width * 1.25f, ItemCentreX(2), 2);
    }

    [Theory]
    [InlineData(0.3f, 0)]   // less than half a page: back to where it was
    [InlineData(0.6f, 1)]   // more than half: the next page
    [InlineData(1.7f, 2)]
    [InlineData(5f, 2)]     // past the end: held at the last page
    public void A_drag_snaps_to_the_nearest_page(float pagesDragged, int expected)
    {
        Build(3);
        // Starts near the right edge and moves left, which scrolls forward. A drag of 1.7 pages
        // ends at -0.8 widths, outside the view, so the drag must go on following the pointer
        // there.
        float start = _width * 0.9f;
        Drag(start, start - pagesDragged * _width);
        Assert.False(_view.IsDragging);
        // The page is settled on release: 1.7 rounds to 2, and 5 is cut to the last index, 2. The
        // offset gets there only during the second that follows.
        Assert.Equal(expected, _view.CurrentPage);
        E.RunFor(1.0);
        Assert.Equal(expected * _width, _view.ScrollOffset, 2);
        Assert.Equal(_width / 2f, ItemCentreX(expected), 2);
    }

    [Fact]
    public void A_drag_to_the_right_on_the_first_page_stays_at_the_start()
    {
        Build(3);
        // Moving right asks for an offset below zero, so the result must be held at page 0.
        Drag(50, 500);
        E.RunFor(1.0);
        Assert.Equal(0, _view.CurrentPage);
        Assert.Equal(0f, _view.ScrollOffset, 2);
    }

    [Fact]
    public void The_snap_eases_over_time_even_at_time_scale_zero()
    {
        Build(3);
        // Scaled time stands still from here on, so the easing has to advance on unscaled time.
        E.TimeState.timeScale = 0f;
        _view.GoToPage(1);
        E.Run(3);
        float mid = _view.ScrollOffset;
        // At least one unit away from both ends after three frames: the scroll has begun but did
        // not jump to its goal.
        Assert.InRange(mid, 1f, _width - 1f);
        E.RunFor(1.0);
        Assert.Equal(_width, _view.ScrollOffset, 2);
    }

    [Fact]
    public void Wheel_over_the_view_and_arrow_keys_move_one_page_clamped_at_the_ends()
    {
        Build(3);
        var centre = UiSystem.RectOf(_view.gameObject).center;
        E.Input.FeedPointerPosition(centre);
        // A negative wheel step goes one page forward, a positive one goes back.
        E.Input.FeedWheel(-1f);
        E.Run(1);
        Assert.Equal(1, _view.CurrentPage);
        // Press and release get a frame each, so the next press of the same key is a new one
        // rather than a key still held.
        E.Input.FeedKey(Key.Right, true); E.Run(1); E.Input.FeedKey(Key.Right, false); E.Run(1);
        Assert.Equal(2, _view.CurrentPage);
        E.Input.FeedKey(Key.Right, true); E.Run(1); E.Input.FeedKey(Key.Right, false); E.Run(1);
        Assert.Equal(2, _view.CurrentPage);
        // From page 2 the wheel goes back to 1 and the first Left to 0; the second Left has
        // nowhere to go and must leave it at 0.
        E.Input.FeedWheel(1f); E.Run(1);
        E.Input.FeedKey(Key.Left, true); E.Run(1); E.Input.FeedKey(Key.Left, false); E.Run(1);
        E.Input.FeedKey(Key.Left, true); E.Run(1); E.Input.FeedKey(Key.Left, false); E.Run(1);
        Assert.Equal(0, _view.CurrentPage);
        E.RunFor(1.0);
        Assert.Equal(0f, _view.ScrollOffset, 2);
    }

    [Fact]
    public void The_wheel_away_from_the_view_does_nothing()
    {
        Build(3);
        // This point is within the view's width but far from its 300-unit band at mid-height.
        E.Input.FeedPointerPosition(new Vector2(10, 10));
        E.Input.FeedWheel(-1f);
        E.Run(1);
        Assert.Equal(0, _view.CurrentPage);
    }

    [Fact]
    public void Switched_on_again_it_measures_the_rebuilt_content()
    {
        Build(0);
        Assert.Equal(0, _view.PageCount);
        // The children are added while the view is off, and no frame runs before the page count is
        // read, so enabling it must itself count and lay out the content.
        _view.enabled = false;
        for (int i = 0; i < 4; i++)
        {
            var item = new GameObject("Late" + i);
            item.transform.SetParent(_content.transform, false);
            item.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        }
        _view.enabled = true;
        Assert.Equal(4, _view.PageCount);
        Assert.Equal(_width * 3.5f, ItemCentreX(3), 2);
        // Page 9 does not exist; the request is held at the last index, PageCount - 1 = 3.
        _view.GoToPage(9);
        Assert.Equal(3, _view.CurrentPage);
    }

    [Fact]
    public void A_switched_off_view_ignores_keys()
    {
        Build(3);
        _view.enabled = false;
        E.Input.FeedKey(Key.Right, true); E.Run(1);
        Assert.Equal(0, _view.CurrentPage);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_does_not_press_it_but_a_tap_does()
    {
        // A drag over a row used to end as a press of the row's control.
        Build(3);
        var item = _content.transform.GetChild(0).gameObject;
        item.AddComponent<Image>();
        var button = item.AddComponent<Button>();
        int presses = 0;
        button.onClick.AddListener(() => presses++);
        float x = ItemCentreX(0);
        // Sixty units count as a drag, which cancels the button's press, while the three units
        // further down still count as a tap. The threshold lies between the two.
        Drag(x, x - 60);
        Assert.Equal(0, presses);
        // Lets the view snap back, so that ItemCentreX(0) gives a resting position for the tap.
        E.RunFor(1.0);
        Assert.True(button.interactable);
        Drag(ItemCentreX(0), ItemCentreX(0) - 3);
        Assert.Equal(1, presses);
    }
}
