using System.Numerics;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Events;

namespace Lumo;

/// <summary>
/// Turns the scroll view on its object into a pager: the content ("Viewport/Content") moves one whole page at a
/// time by a short animated step, on a flick or on a script call. Only the speed of a drag decides whether a page
/// turns; the content never follows the finger.
/// </summary>
/// <remarks>
/// Without the content child, or with a page size of 0 along the scroll axis, pages cannot be counted: the count
/// stays where it is and steps and jumps do nothing (one warning at creation names what is missing). A jump during
/// a running step first completes that step (its page-change call included), so the jump starts from a page edge
/// and the pager is never left locked.
/// </remarks>
[StoredName("Lumo.ScrollPage")]
public class ScrollPage : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The way the content moves: <see cref="Left"/> and <see cref="Up"/> go to the next page.</summary>
    public enum MoveDirection
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 3,
        Down = 4,
    }

    public enum ScrollMode
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private Vector2 PageSize;
    private Transform? content;
    private int CurIndex;
    private int MaxIndex;
    private float maxDeltaX;
    private float maxDeltaY;
    private LuaFunction? OnPageChange;
    private LuaFunction? OnPageCountChange;
    private MoveDirection direction = MoveDirection.None;

    /// <summary>A drag turns a page only if its largest per-event movement along the axis is greater than this (pixels).</summary>
    public float DragMinValue = 5;

    public ScrollMode Mode = ScrollMode.Horizontal;

#pragma warning disable IDE1006 // scripts know these members by their lower-case names
    /// <summary>Duration in seconds of one page step.</summary>
    public float moveSpeed = 0.8f;

    /// <summary>False while a step runs; steps start only while true. Scripts may lock the pager with it.</summary>
    public bool CanMove = true;

    /// <summary>Drag events are ignored while false.</summary>
    public bool isCanDrag = true;
#pragma warning restore IDE1006

    private Tweener? _step;

    /// <summary>The direction of the next step; for tests.</summary>
    internal MoveDirection Direction => direction;

    /// <summary>Stores the function called with the new page number (from 1) when a step has finished.</summary>
    public void LuaOnPageChange(LuaFunction? luafunc) => Replace(ref OnPageChange, luafunc);

    /// <summary>Stores the function called with the new page count when it changes.</summary>
    public void LuaOnPageCountChange(LuaFunction? luafunc) => Replace(ref OnPageCountChange, luafunc);

    public int GetPageCount() => MaxIndex + 1;

    /// <summary>The current page counted from 1.</summary>
    public int GetCurPageNum() => CurIndex + 1;

    public void MoveToLeft() => Move(MoveDirection.Left);

    public void MoveToRight() => Move(MoveDirection.Right);

    public void MoveToUp() => Move(MoveDirection.Up);

    public void MoveToDown() => Move(MoveDirection.Down);

    /// <summary>Jumps at once to page index <paramref name="t"/> (from 0) along x; no Lua call, <see cref="CanMove"/> untouched.</summary>
    public void ChangeToPage(int t)
    {
        direction = CurIndex < t ? MoveDirection.Left : MoveDirection.Right;
        if (content is null)
        {
            return;
        }

        // A page before the first is refused like one past the last.
        if (t < 0 || (CurIndex < t ? t > MaxIndex : t == CurIndex))
        {
            return;
        }

        if (_step is { IsActive: true } step)
        {
            step.Kill(complete: true);
        }

        var x = content.LocalPosition.X;
        var to = CurIndex < t ? x - (PageSize.X * (t - CurIndex)) : x + (PageSize.X * (CurIndex - t));
        Tween.MoveLocalX(content, to, 0);
        CurIndex = t;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isCanDrag)
        {
            return;
        }

        var delta = eventData.Delta;
        if (Mode != ScrollMode.Horizontal)
        {
            if (delta.Y != 0)
            {
                direction = delta.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
                maxDeltaY = MathF.Max(maxDeltaY, MathF.Abs(delta.Y));
            }
        }
        else if (delta.X != 0)
        {
            direction = delta.X > 0 ? MoveDirection.Right : MoveDirection.Left;
            maxDeltaX = MathF.Max(maxDeltaX, MathF.Abs(delta.X));
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isCanDrag)
        {
            TrackMaxima(eventData.Delta);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isCanDrag)
        {
            return;
        }

        TrackMaxima(eventData.Delta);
        float? along = Mode switch
        {
            ScrollMode.Vertical => maxDeltaY,
            ScrollMode.Horizontal => maxDeltaX,
            _ => null,
        };
        if (along > DragMinValue && CanMove)
        {
            Step();
        }

        maxDeltaX = 0;
        maxDeltaY = 0;
    }

    protected override void OnCreate()
    {
        CurIndex = 0;
        content = Transform.Find("Viewport/Content");
        if (Transform is RectTransform own)
        {
            var rect = own.Rect;
            PageSize = new Vector2(rect.Width, rect.Height);
        }

        var scroll = GetComponent<ScrollRect>();
        if (scroll is not null)
        {
            scroll.Horizontal = false;
            scroll.Vertical = false;
        }

        if (content is null)
        {
            Log.Warning("ScrollPage on '" + SceneObject.Name + "' cannot page: it has no child at Viewport/Content.");
        }

        CountPages();
    }

    protected override void Update() => CountPages();

    protected override void OnDestroy()
    {
        _step?.Kill();
        Replace(ref OnPageChange, null);
        Replace(ref OnPageCountChange, null);
    }

    private static void Replace(ref LuaFunction? held, LuaFunction? next)
    {
        if (!ReferenceEquals(held, next))
        {
            held?.Dispose();
        }

        held = next;
    }

    private void TrackMaxima(Vector2 delta)
    {
        maxDeltaX = MathF.Max(maxDeltaX, MathF.Abs(delta.X));
        maxDeltaY = MathF.Max(maxDeltaY, MathF.Abs(delta.Y));
    }

    private void CountPages()
    {
        if (content is not RectTransform rt)
        {
            return;
        }

        var rect = rt.Rect;
        var vertical = Mode == ScrollMode.Vertical;
        var page = vertical ? PageSize.Y : PageSize.X;
        if (!(page > 0))
        {
            return;
        }

        // Halves go to the even neighbour: 2.5 pages count as 2, 3.5 as 4.
        var quotient = MathF.Round((vertical ? rect.Height : rect.Width) / page, MidpointRounding.ToEven);
        var count = (int)Math.Clamp(quotient, 0f, 1_000_000f);
        if (count - 1 == MaxIndex)
        {
            return;
        }

        MaxIndex = count - 1;
        if (OnPageCountChange is { IsValid: true } f)
        {
            f.Call(count);
        }
    }

    private void Move(MoveDirection to)
    {
        direction = to;
        if (CanMove)
        {
            Step();
        }
    }

    private void Step()
    {
        if (content is null)
        {
            return;
        }

        var p = content.LocalPosition;
        switch (direction)
        {
            case MoveDirection.Left when CurIndex < MaxIndex:
                Begin(+1, TweenAxis.X, p.X - PageSize.X);
                break;
            case MoveDirection.Right when CurIndex > 0:
                Begin(-1, TweenAxis.X, p.X + PageSize.X);
                break;
            case MoveDirection.Up when CurIndex < MaxIndex:
                Begin(+1, TweenAxis.Y, p.Y + PageSize.Y);
                break;
            case MoveDirection.Down when CurIndex > 0:
                Begin(-1, TweenAxis.Y, p.Y - PageSize.Y);
                break;
        }
    }

    private void Begin(int change, TweenAxis axis, float to)
    {
        CanMove = false;
        CurIndex += change;
        // A negative or undefined duration set by a script lands at once instead of failing the step.
        var duration = float.IsFinite(moveSpeed) && moveSpeed > 0 ? moveSpeed : 0;
        _step = Tween.Move(content!, axis, to, duration);
        _step.OnComplete(Finished);
    }

    private void Finished()
    {
        try
        {
            if (OnPageChange is { IsValid: true } f)
            {
                f.Call(CurIndex + 1);
            }
        }
        finally
        {
            // A failing page-change function must not leave the pager locked.
            CanMove = true;
        }
    }
}
