/*
 * Checks `ScrollPage`, which turns a scroll view into a pager moved by steps, jumps and drags.
 * `Pager` builds the view, stores its start position and registers two Lua functions that append
 * to a global `log`. Tests then move the pager, run frames, and compare the content's offset in
 * pages, the page number and the text from `TakeLog`. A step takes `moveSpeed` seconds and reports
 * its page when it ends, so `Settle` has to run before its result is read, while a jump lands at
 * once and reports nothing itself.
 */
using System.Numerics;
using Lumo;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Testing;

namespace Tessera.Shell.Tests.UI;

public sealed class ScrollPageTests : UiScene
{
    /// <summary>
    /// Side of the view and length of one page, so a content size divided by this gives the page
    /// count.
    /// </summary>
    private const float Page = 200;

    /// <summary>
    /// These fields are filled by `Pager`, so a test has to call it before using the position
    /// helpers, `Settle` or `_content`.
    /// </summary>
    private ScrollRect _view = null!;
    private RectTransform _content = null!;
    private ScrollPage _pager = null!;
    private float _x0;
    private float _y0;

    /// <summary>A 200×200 pager at the canvas centre over content <paramref name="pages"/> pages long.</summary>
    private ScrollPage Pager(float pages, ScrollPage.ScrollMode mode = ScrollPage.ScrollMode.Horizontal)
    {
        var size = mode == ScrollPage.ScrollMode.Horizontal ? new Vector2(pages * Page, Page) : new Vector2(Page, pages * Page);
        _view = DefaultControls.CreateScrollView("Pager", Root, new Vector2(Page, Page), size);
        _content = _view.Content!;
        Frame();
        // Added after a frame has laid out the view. The mode is set only after the component
        // exists, so the count made at creation is that of the width.
        _pager = _view.SceneObject.AddComponent<ScrollPage>();
        _pager.Mode = mode;
        // Offsets are measured from here, so the tests need not know where the layout places the
        // content.
        _x0 = _content.LocalPosition.X;
        _y0 = _content.LocalPosition.Y;
        // The log starts empty and the functions are registered last, so it holds only what is
        // reported after this point.
        Lua.DoString("log = {}");
        _pager.LuaOnPageChange(Function("onPage", "function onPage(n) log[#log + 1] = 'page ' .. n end"));
        _pager.LuaOnPageCountChange(Function("onCount", "function onCount(n) log[#log + 1] = 'count ' .. n end"));
        return _pager;
    }

    /// <summary>
    /// Reads and empties the log in one go, so each assertion sees only the calls since the
    /// previous one.
    /// </summary>
    private string TakeLog() => (string)Lua.DoString("local s = table.concat(log, ';') log = {} return s")[0]!;

    /// <summary>Content position relative to where it started, in pages.</summary>
    private float PagesX => (_content.LocalPosition.X - _x0) / Page;

    private float PagesY => (_content.LocalPosition.Y - _y0) / Page;

    /// <summary>
    /// Frames for a whole step at 60 a second, plus two to spare.
    /// </summary>
    private void Settle() => Frame((int)(_pager.moveSpeed * 60) + 2);

    [Fact]
    public void Pages_are_counted_from_the_content_size_rounded_half_to_even_and_changes_are_reported()
    {
        // 3.5 rounds to the even 4, while 2.5 below rounds to 2. The count was made before the Lua
        // functions were registered, so the log is empty.
        var pager = Pager(3.5f);
        Assert.Equal(4, pager.GetPageCount());
        Frame();
        Assert.Equal("", TakeLog());

        // Each count differs from the one before it (4, 2, 0, 1, 4, 5), so every size change must
        // produce exactly one report.
        foreach (var (pages, count) in new[] { (2.5f, 2), (0.4f, 0), (1f, 1), (4.49f, 4), (4.51f, 5) })
        {
            _content.SizeDelta = new Vector2(pages * Page, Page);
            Frame();
            Assert.Equal("count " + count, TakeLog());
            Assert.Equal(count, pager.GetPageCount());
        }

        // Same count, no call; the vertical mode counts the height.
        _content.SizeDelta = new Vector2(5.2f * Page, Page);
        Frame();
        Assert.Equal("", TakeLog());
        pager.Mode = ScrollPage.ScrollMode.Vertical;
        Frame();
        // The content is 200 high, one page, so the count drops from 5 to 1.
        Assert.Equal("count 1", TakeLog());
    }

    [Fact]
    public void One_page_at_creation_is_no_change()
    {
        var pager = Pager(1);
        Frame(2);
        Assert.Equal(1, pager.GetPageCount());
        Assert.Equal("", TakeLog());
    }

    [Fact]
    public void A_step_animates_one_page_reports_the_new_page_at_its_end_and_ignores_moves_while_running()
    {
        // Left and right name the way the content travels: `MoveToLeft` shows the next page and
        // makes `PagesX` negative. On page 1 a move to the right is therefore refused, and
        // `CanMove` stays true.
        var pager = Pager(3);
        Assert.Equal(1, pager.GetCurPageNum());
        pager.MoveToRight();
        Frame();
        Assert.Equal(0, PagesX);
        Assert.True(pager.CanMove);

        pager.MoveToLeft();
        Assert.False(pager.CanMove);
        // The page number changes when the step starts; the Lua call comes only when it ends.
        Assert.Equal(2, pager.GetCurPageNum());
        Frame(10);
        // The range leaves out both ends, which proves the content is in between and did not jump.
        Assert.InRange(PagesX, -0.99f, -0.01f);

        // While stepping, a move only records its direction.
        pager.MoveToRight();
        pager.MoveToLeft();
        Assert.Equal(ScrollPage.MoveDirection.Left, pager.Direction);
        Assert.Equal(2, pager.GetCurPageNum());
        Assert.Equal("", TakeLog());
        Settle();
        Assert.Equal(-1, PagesX);
        Assert.Equal("page 2", TakeLog());
        Assert.True(pager.CanMove);

        pager.MoveToLeft();
        Settle();
        // Page 3 is the last, so this second move is refused and the log holds a single entry.
        pager.MoveToLeft();
        Settle();
        Assert.Equal(-2, PagesX);
        Assert.Equal("page 3", TakeLog());

        // With no duration the step finishes inside the call, including its Lua report, so no
        // frame is needed.
        pager.moveSpeed = 0;
        pager.MoveToRight();
        Assert.Equal(-1, PagesX);
        Assert.Equal("page 2", TakeLog());
        Assert.True(pager.CanMove);

        // A script may lock the pager.
        pager.CanMove = false;
        pager.MoveToRight();
        Frame();
        Assert.Equal(2, pager.GetCurPageNum());
    }

    [Fact]
    public void Jumps_land_at_once_along_x_without_Lua_calls_and_leave_CanMove_alone()
    {
        var pager = Pager(5);
        // Jumps ignore the lock that stops steps. Their index starts at 0 while `GetCurPageNum`
        // starts at 1: `ChangeToPage(2)` shows page 3 at offset -2.
        pager.CanMove = false;
        pager.ChangeToPage(2);
        Assert.Equal((-2f, 3), (PagesX, pager.GetCurPageNum()));
        Assert.Equal(ScrollPage.MoveDirection.Left, pager.Direction);

        // Index 5 is one past the last of five pages and is refused before the direction is
        // touched. A jump to the page already shown leaves the position alone but sets the
        // direction to Right.
        pager.ChangeToPage(5);
        Assert.Equal((-2f, 3), (PagesX, pager.GetCurPageNum()));
        Assert.Equal(ScrollPage.MoveDirection.Left, pager.Direction);
        pager.ChangeToPage(2);
        Assert.Equal((-2f, 3), (PagesX, pager.GetCurPageNum()));
        Assert.Equal(ScrollPage.MoveDirection.Right, pager.Direction);

        pager.ChangeToPage(0);
        Assert.Equal((0f, 1), (PagesX, pager.GetCurPageNum()));
        pager.ChangeToPage(4);
        Assert.Equal((-4f, 5), (PagesX, pager.GetCurPageNum()));

        // Vertical mode jumps along x too; a page before the first is refused like one past the last.
        pager.Mode = ScrollPage.ScrollMode.Vertical;
        // No frame has run since the mode changed, so the count is still the 5 taken from the
        // width and index 1 is accepted.
        pager.ChangeToPage(1);
        Assert.Equal((-1f, 2), (PagesX, pager.GetCurPageNum()));
        pager.ChangeToPage(-1);
        Assert.Equal((-1f, 2), (PagesX, pager.GetCurPageNum()));
        Assert.Equal(ScrollPage.MoveDirection.Right, pager.Direction);
        Assert.Equal(0, PagesY);
        Frame();
        Assert.False(pager.CanMove);
        // The log is not compared with an empty text because the change to vertical mode reports a
        // new count in that frame.
        Assert.DoesNotContain("page", TakeLog());
    }

    [Fact]
    public void A_jump_during_a_step_completes_the_step_first()
    {
        var pager = Pager(5);
        pager.MoveToLeft();
        Frame(5);
        // Five frames in, the step to page 2 is still running. The jump first finishes it, which
        // gives the "page 2" report and frees `CanMove`, and then lands on index 3 without a
        // report.
        pager.ChangeToPage(3);
        Assert.Equal("page 2", TakeLog());
        Assert.True(pager.CanMove);
        Assert.Equal((-3f, 4), (PagesX, pager.GetCurPageNum()));
        // Enough frames for the old step to end, which proves it no longer moves the content.
        Settle();
        Assert.Equal(-3f, PagesX);
        Assert.Equal("", TakeLog());
    }

    /// <summary>Horizontal pointer moves, one per frame, from the pager's centre; the page shown at the end.</summary>
    [Theory]
    [InlineData(new[] { -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f, -4f }, 1)]
    [InlineData(new[] { -4f, -4f, -4f, -6f }, 2)]
    [InlineData(new[] { -4f, -4f, -4f, -5f }, 1)]
    [InlineData(new[] { -4f, -4f, -4f, 8f }, 2)]
    [InlineData(new[] { 4f, 4f, 4f, 6f }, 1)]
    [InlineData(new[] { 0f, -12f }, 2)]
    public void Only_the_fastest_single_movement_of_a_drag_turns_a_page_in_the_direction_it_began(float[] moves, int page)
    {
        var pager = Pager(3);
        // Twenty moves of 4 add up to 80 pixels and turn nothing, and a largest move of 5 is not
        // enough while 6 is. In the fourth case the fastest move, 8, goes right, yet the page
        // turns left because the drag began that way. The fifth case points before page 1 and is
        // refused.
        DragBy(Centre, [.. moves.Select(dx => new Vector2(dx, 0))]);

        Assert.Equal(page, pager.GetCurPageNum());
        Settle();
        // Page 1 sits at offset 0 and page 2 at -1.
        Assert.Equal(1 - page, PagesX);
        Assert.Equal(page == 2 ? "page 2" : "", TakeLog());
    }

    [Fact]
    public void The_content_does_not_follow_the_finger()
    {
        Pager(3);
        Press(Centre);
        MoveTo(Centre + new Vector2(-4, 0));
        MoveTo(Centre + new Vector2(-8, 0));
        MoveTo(Centre + new Vector2(-12, -3));
        MoveTo(Centre + new Vector2(-60, -3));
        // Read while the pointer is still down, after 60 pixels of travel; the page can turn only
        // through a step, not by following the pointer.
        Assert.Equal((0f, 0f), (PagesX, PagesY));
        Release(Centre + new Vector2(-60, -3));
    }

    [Fact]
    public void In_vertical_mode_an_upward_flick_goes_to_the_next_page_and_a_downward_one_back()
    {
        var pager = Pager(3, ScrollPage.ScrollMode.Vertical);

        // The mode was set after creation had counted the width: the next frame reports the height's count.
        Frame();
        Assert.Equal("count 3", TakeLog());
        // The last move, 9, is the fastest and decides the turn. Going on moves the content up, so
        // `PagesY` grows where `PagesX` would fall.
        DragBy(Centre, new Vector2(0, 4), new Vector2(0, 4), new Vector2(0, 4), new Vector2(0, 9));
        Assert.Equal(2, pager.GetCurPageNum());
        Settle();
        Assert.Equal((0f, 1f), (PagesX, PagesY));

        DragBy(Centre, new Vector2(0, -4), new Vector2(0, -4), new Vector2(0, -4), new Vector2(0, -9));
        Settle();
        Assert.Equal((1, 0f), (pager.GetCurPageNum(), PagesY));
        Assert.Equal("page 2;page 1", TakeLog());
    }

    [Fact]
    public void With_dragging_off_drags_change_nothing_but_script_calls_still_work()
    {
        var pager = Pager(3);
        // Refused on the first page, but it records Right. The leftward drag below would change
        // that to Left if it were handled.
        pager.MoveToRight();
        pager.isCanDrag = false;
        DragBy(Centre, new Vector2(-4, 0), new Vector2(-4, 0), new Vector2(-4, 0), new Vector2(-20, 0));
        Settle();
        Assert.Equal(1, pager.GetCurPageNum());
        Assert.Equal(ScrollPage.MoveDirection.Right, pager.Direction);

        pager.MoveToLeft();
        Settle();
        Assert.Equal(2, pager.GetCurPageNum());
        Assert.Equal("page 2", TakeLog());
    }

    [Fact]
    public void After_the_content_shrinks_below_the_current_page_only_backward_steps_work()
    {
        var pager = Pager(4);
        pager.ChangeToPage(3);
        _content.SizeDelta = new Vector2(2 * Page, Page);
        Frame();
        Assert.Equal("count 2", TakeLog());
        // Shrinking changes the count but does not pull the pager back, so page 4 is shown out of
        // 2. A step forward is refused and a step back goes to 3, still beyond the count.
        Assert.Equal(4, pager.GetCurPageNum());

        pager.MoveToLeft();
        Settle();
        Assert.Equal(4, pager.GetCurPageNum());
        pager.MoveToRight();
        Settle();
        Assert.Equal(3, pager.GetCurPageNum());
        Assert.Equal("page 3", TakeLog());
    }

    [Fact]
    public void A_failing_page_change_function_is_logged_and_does_not_lock_the_pager()
    {
        var pager = Pager(3);
        // Takes the place of the logging function that `Pager` registered.
        pager.LuaOnPageChange(Function("bad", "function bad(n) error('page ' .. n .. ' is broken') end"));
        using var log = new LogCapture();
        pager.MoveToLeft();
        Settle();
        Assert.Contains(log.Errors, e => e.Contains("page 2 is broken", StringComparison.Ordinal));
        // The step has to release its lock even when the script call throws, otherwise the second
        // move below would be refused.
        Assert.True(pager.CanMove);
        pager.MoveToLeft();
        Settle();
        Assert.Equal(3, pager.GetCurPageNum());
    }

    [Fact]
    public void Without_a_content_child_the_pager_warns_once_and_does_nothing()
    {
        var bare = DefaultControls.CreateImage("Bare", Root, new Vector2(Page, Page));
        // Opened before the component is added, so a warning given at creation is captured too.
        using var log = new LogCapture();
        var pager = bare.SceneObject.AddComponent<ScrollPage>();
        pager.MoveToLeft();
        pager.ChangeToPage(2);
        Frame(2);
        // Without content both numbers stay at 1, and neither the step nor the jump alters them.
        Assert.Equal(1, pager.GetPageCount());
        Assert.Equal(1, pager.GetCurPageNum());
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Viewport/Content", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_reach_the_pager_through_its_exported_members()
    {
        var pager = Pager(3);
        Lua.SetGlobal("pager", pager);
        // Setting `moveSpeed` to 0 first completes the step within the script, so the page and
        // `CanMove` are final when returned. Whole numbers come back as `long`, and the mode
        // arrives as its number, 0 for horizontal.
        var r = Lua.DoString("""
            pager.moveSpeed = 0
            pager.DragMinValue = 7
            pager:MoveToLeft()
            return pager:GetCurPageNum(), pager:GetPageCount(), pager.CanMove, pager.Mode, pager.isCanDrag
            """);
        Assert.Equal(new object?[] { 2L, 3L, true, 0L, true }, r);
        Assert.Equal(7f, pager.DragMinValue);
        Assert.Equal("page 2", TakeLog());
    }
}
