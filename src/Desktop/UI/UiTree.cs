using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Desktop.UI;

/// <summary>One element to draw: its rectangle on the reference screen after scrolling, and the clip it sits in.</summary>
public readonly record struct UiItem(UIElement Element, Rect Rect, Rect? Clip);

/// <summary>
/// Puts the visible UI elements of the live scenes in drawing order: root objects by their order,
/// then depth first, siblings by order and then creation. Hit tests walk the list backwards.
/// Children of a scroll view move with its offset and are clipped to its rectangle.
/// </summary>
public static class UiTree
{
    public static List<UiItem> Collect(GameHost host)
    {
        var items = new List<UiItem>();
        var roots = new List<GameObject>();
        roots.AddRange(host.Scenes.Active.RootObjects);
        roots.AddRange(host.Scenes.Persistent.RootObjects);
        foreach (var root in SortByOrder(roots))
        {
            Walk(root, 0f, null, items);
        }

        return items;
    }

    /// <summary>The element the pointer is over: the topmost interactable control, unless a visible panel that catches the pointer covers it.</summary>
    public static Selectable? HitTest(IReadOnlyList<UiItem> items, System.Numerics.Vector2 point)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var (e, rect, clip) = items[i];
            if (!rect.Contains(point) || (clip is { } c && !c.Contains(point)))
            {
                continue;
            }

            if (e is Selectable s)
            {
                if (s.CanInteract)
                {
                    return s;
                }

                // A switched-off control still covers what is below it.
                return null;
            }

            if (e is Image img && img.Color.A > 0 && img.RaycastTarget)
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>The scroll view under the point, for the mouse wheel.</summary>
    public static ScrollView? ScrollTarget(IReadOnlyList<UiItem> items, System.Numerics.Vector2 point)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Element is ScrollView sv && items[i].Rect.Contains(point))
            {
                return sv;
            }
        }

        return null;
    }

    /// <summary>Height of a scroll view's content: its own figure, or the extent of its children.</summary>
    public static float ContentHeight(ScrollView view)
    {
        if (view.ContentHeight > 0)
        {
            return view.ContentHeight;
        }

        var top = view.ScreenRect.Y;
        float bottom = top;
        foreach (var child in view.GetComponentsInChildren<UIElement>())
        {
            if (child != view)
            {
                var r = child.ScreenRect;
                bottom = Math.Max(bottom, r.Y + r.Height);
            }
        }

        return bottom - top;
    }

    private static void Walk(GameObject go, float scroll, Rect? clip, List<UiItem> items)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }

        var childScroll = scroll;
        var childClip = clip;
        foreach (var c in go.Components)
        {
            if (c is UIElement e && e.Enabled && !e.IsDestroyed)
            {
                var r = e.ScreenRect;
                r = r with { Y = r.Y - scroll };
                items.Add(new UiItem(e, r, clip));
                if (e is ScrollView sv)
                {
                    childScroll += sv.ScrollOffset;
                    childClip = Intersect(clip, r);
                }
            }
        }

        var kids = go.Transform.Children.Select(t => t.GameObject).ToList();
        foreach (var child in SortByOrder(kids))
        {
            Walk(child, childScroll, childClip, items);
        }
    }

    private static IEnumerable<GameObject> SortByOrder(List<GameObject> objects) =>
        objects.Select((g, i) => (g, i)).OrderBy(p => p.g.GetComponent<UIElement>()?.Order ?? 0).ThenBy(p => p.i).Select(p => p.g);

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r)
        {
            return b;
        }

        var x0 = Math.Max(r.X, b.X);
        var y0 = Math.Max(r.Y, b.Y);
        var x1 = Math.Min(r.X + r.Width, b.X + b.Width);
        var y1 = Math.Min(r.Y + r.Height, b.Y + b.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
