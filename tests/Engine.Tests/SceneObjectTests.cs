/*
 * Covers the object tree inside one scene: names, tags and layers, active state, component
 * look-ups and the parent-child links of transforms. Each test builds a small tree in the host's
 * current scene and reads it back without stepping a frame, so the results have to hold
 * immediately after each change. Where a call is refused, the tests also check that the earlier
 * state is untouched.
 */
using Crestline.Engine.Testing;
using Crestline.Engine.Tests.Support;

namespace Crestline.Engine.Tests;

public sealed class SceneObjectTests
{
    private readonly TestHost test = new();

    [Fact]
    public void An_object_keeps_its_name_tag_and_layer()
    {
        var go = test.Scene.CreateObject("Car");
        Assert.Equal("Car", go.Name);
        Assert.Equal(GameObject.Untagged, go.Tag);
        Assert.Equal(0, go.Layer);

        go.Name = "Player Car";
        go.Tag = "Player";
        go.Layer = 8;
        Assert.Equal("Player Car", go.Name);
        Assert.True(go.CompareTag("Player"));
        // Tags are compared with case taken into account.
        Assert.False(go.CompareTag("player"));
        Assert.Equal(8, go.Layer);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(31, true)]
    [InlineData(-1, false)]
    [InlineData(32, false)]
    [InlineData(int.MaxValue, false)]
    public void Layers_are_0_to_31(int layer, bool accepted)
    {
        var go = test.Scene.CreateObject("A");
        // Starts from a valid layer other than the default, so a refused value can be seen to
        // leave it alone.
        go.Layer = 3;
        if (accepted)
        {
            go.Layer = layer;
            Assert.Equal(layer, go.Layer);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = layer);
            Assert.Equal(3, go.Layer);
        }
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    public void Effective_active_state_needs_the_object_and_every_parent_on(bool root, bool middle, bool leaf, bool leafInHierarchy)
    {
        var r = test.Scene.CreateObject("Root");
        var m = r.CreateChild("Middle");
        var l = m.CreateChild("Leaf");
        r.SetActive(root);
        m.SetActive(middle);
        l.SetActive(leaf);

        // ActiveSelf is the object's own switch and ignores the parents. In the row with only the
        // root off, the leaf still reports true here but false for ActiveInHierarchy.
        Assert.Equal(leaf, l.ActiveSelf);
        Assert.Equal(middle, m.ActiveSelf);
        Assert.Equal(leafInHierarchy, l.ActiveInHierarchy);
        Assert.Equal(root && middle, m.ActiveInHierarchy);
        Assert.Equal(root, r.ActiveInHierarchy);
    }

    [Fact]
    public void Component_look_ups_find_the_object_its_parents_and_its_children()
    {
        var root = test.Scene.CreateObject("Root");
        var rootMarker = root.AddComponent<Marker>();
        var child = root.CreateChild("Child");
        var counter = child.AddComponent<Counter>();
        var grandchild = child.CreateChild("Grandchild");
        var deepMarker = grandchild.AddComponent<Marker>();

        Assert.Same(rootMarker, root.GetComponent<Marker>());
        // Asking for the base type matches any component and gives the marker.
        Assert.Same(rootMarker, root.GetComponent<Component>());
        Assert.Null(root.GetComponent<Counter>());
        // The counter is on the child only, so the same look-up succeeds there and fails on the
        // root.
        Assert.True(child.TryGetComponent<Counter>(out var found));
        Assert.Same(counter, found);
        Assert.False(root.TryGetComponent<Counter>(out _));

        // Children: the object itself first, then depth first.
        Assert.Same(rootMarker, root.GetComponentInChildren<Marker>());
        Assert.Same(counter, root.GetComponentInChildren<Counter>());
        Assert.Equal(new[] { rootMarker, deepMarker }, root.GetComponentsInChildren<Marker>());

        // Parents: the object itself first, then upwards.
        Assert.Same(deepMarker, grandchild.GetComponentInParent<Marker>());
        Assert.Same(counter, grandchild.GetComponentInParent<Counter>());
        Assert.Same(rootMarker, child.GetComponentInParent<Marker>());
        // The search goes upwards only, so the counter on the child is not seen from the root.
        Assert.Null(root.GetComponentInParent<Counter>());

        // The component's own short-hands read the same object.
        Assert.Same(counter, deepMarker.GetComponentInParent<Counter>());
        Assert.Same(deepMarker, counter.GetComponentInChildren<Marker>());
    }

    [Fact]
    public void Look_ups_in_children_skip_inactive_objects_unless_asked()
    {
        var root = test.Scene.CreateObject("Root");
        var on = root.CreateChild("On").AddComponent<Marker>();
        var off = root.CreateChild("Off");
        var offMarker = off.AddComponent<Marker>();
        var underOff = off.CreateChild("UnderOff").AddComponent<Marker>();
        // UnderOff keeps its own switch on, but is inactive through its parent.
        off.SetActive(false);

        Assert.Equal(new[] { on }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { on, offMarker, underOff }, root.GetComponentsInChildren<Marker>(includeInactive: true));
        // The object the search starts from is filtered too, so starting at an inactive one finds
        // nothing by default.
        Assert.Null(off.GetComponentInChildren<Marker>());
        Assert.Same(offMarker, off.GetComponentInChildren<Marker>(includeInactive: true));

        // A disabled component is still found: only the object's state filters.
        on.Enabled = false;
        Assert.Same(on, root.GetComponentInChildren<Marker>());
    }

    [Fact]
    public void Several_components_of_a_kind_are_listed_in_the_order_added_and_destroyed_ones_drop_out()
    {
        var go = test.Scene.CreateObject("A");
        var a = go.AddComponent<Marker>();
        var b = go.AddComponent<Marker>();
        go.AddComponent<Counter>();
        Assert.Equal(new[] { a, b }, go.GetComponents<Marker>());

        test.Host.Destroy(a);
        // The destroyed component is gone from the lists at once, with no frame in between, and
        // the single look-up moves on to the next one.
        Assert.Equal(new[] { b }, go.GetComponents<Marker>());
        Assert.Same(b, go.GetComponent<Marker>());
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void A_component_belongs_to_one_object()
    {
        var m = test.Scene.CreateObject("A").AddComponent<Marker>();
        var other = test.Scene.CreateObject("B");
        // The marker is already attached to A, and adding it to B must neither move nor share it.
        Assert.Throws<InvalidOperationException>(() => other.AddComponent(m));
        Assert.Same(m.GameObject, test.Scene.Find("A"));
        // A new object lists no components, so its transform does not count as one here.
        Assert.Empty(other.Components);
    }

    [Fact]
    public void Children_are_listed_found_by_name_and_counted()
    {
        var root = test.Scene.CreateObject("Root");
        var a = root.CreateChild("A");
        var b = root.CreateChild("B");
        b.CreateChild("B1");

        Assert.Equal(2, root.Transform.ChildCount);
        Assert.Same(a.Transform, root.Transform.GetChild(0));
        Assert.Same(b.Transform, root.Transform.Find("B"));
        // Find looks at direct children only; B1 is a grandchild of the root.
        Assert.Null(root.Transform.Find("B1"));
        // Sibling positions count from zero, so the second child has index 1.
        Assert.Equal(1, b.Transform.SiblingIndex);
        Assert.Same(root.Transform, b.Transform.GetChild(0).Root);
        // Parents come before their children, and each branch is finished before the next sibling.
        Assert.Equal(new[] { "Root", "A", "B", "B1" }, root.Transform.SelfAndDescendants().Select(t => t.GameObject.Name));
    }

    [Fact]
    public void A_transform_cannot_be_put_under_itself_or_its_own_child()
    {
        var root = test.Scene.CreateObject("Root");
        var child = root.CreateChild("Child");
        // Either call would close a loop in the tree, and a walk up to the root or down through
        // the descendants would then not end.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(child.Transform));
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(root.Transform));
        // Both refused calls leave the links as they were.
        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.Null(root.Transform.Parent);
    }
}
