/*
 * Checks the ExtensionTool and GameObjectUtil helpers that work on scene objects: finding
 * children, attaching listeners, moving and resetting transforms, re-parenting, and resetting
 * scroll views. Most hierarchy tests start from the small tree that Tree builds and read the
 * result back from the objects themselves. Each test gets its own engine through _host, but the
 * Log settings are static, so the test that changes them has to put them back.
 */
using CustomET;
using Pagoda.Engine.UI.Controls;

namespace Pagoda.Framework.Tests.Util;

public sealed class SceneObjectHelpersTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds Root &gt; Child &gt; Leaf. Leaf is inactive, so every lookup that finds it also shows
    /// that inactive objects are searched.
    /// </summary>
    private static GameObject Tree(out GameObject child, out GameObject grandchild)
    {
        var root = new GameObject("Root");
        child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, false);
        grandchild = new GameObject("Leaf");
        grandchild.Transform.SetParent(child.Transform, false);
        grandchild.SetActive(false);
        return root;
    }

    [Fact]
    public void A_missing_child_becomes_a_new_placeholder_each_time_and_a_found_one_is_depth_first()
    {
        var root = Tree(out var child, out var leaf);
        Assert.Same(leaf.Transform, ExtensionTool.FindChildByName(root.Transform, "Leaf"));
        // The GameObject overload accepts a path, while the Transform overload above finds the
        // bare name at any depth.
        Assert.Same(leaf, ExtensionTool.FindChildByName(root, "Child/Leaf"));
        // A miss is not remembered: the placeholder is a real new child of the root, so a caller
        // that repeats a failing lookup makes the hierarchy grow.
        var a = ExtensionTool.FindChildByName(root.Transform, "Nowhere");
        var b = ExtensionTool.FindChildByName(root.Transform, "Nowhere");
        Assert.NotSame(a, b);
        Assert.Equal("nullGameObject", a.Name);
        Assert.Same(root.Transform, a.Parent);
        Assert.Same(leaf.Transform, GameObjectUtil.FindChild(root.Transform, "Leaf"));
        // FindName also considers the object it starts from. FindChild, unlike ExtensionTool,
        // answers null on a miss.
        Assert.Same(root.Transform, GameObjectUtil.FindName(root.Transform, "Root"));
        Assert.Null(GameObjectUtil.FindChild(root.Transform, "Nowhere"));
        _ = child;
    }

    [Fact]
    public void Listener_setters_target_the_object_itself_or_the_named_descendant()
    {
        var root = Tree(out _, out var leaf);
        int hits = 0;
        // The name is the object's own, so the listener goes on the root itself.
        ExtensionTool.SetClickEventListener(root, "Root", _ => hits++);
        Assert.NotNull(root.GetComponent<EventTrigger>()!.onClick);
        var target = ExtensionTool.SetClickEventListener(root, "Leaf", _ => hits += 10);
        Assert.Same(leaf, target);
        leaf.GetComponent<EventTrigger>()!.onClick!(null!);
        // Exactly 10 shows that only the leaf's handler ran; the root's would have added 1.
        Assert.Equal(10, hits);

        // Any scale other than one will do here, to make the reset by SetDownEventListenerPass
        // visible.
        root.Transform.LocalScale = new Vector3(3, 3, 3);
        ExtensionTool.SetDownEventListenerPass(root, _ => { });
        Assert.Equal(Vector3.one, root.Transform.LocalScale);
        ExtensionTool.SetSelectEventListener(root, () => hits++);
        root.GetComponent<EventTrigger>()!.onSelect!();
        Assert.Equal(11, hits);
    }

    [Fact]
    public void Positions_and_resets_keep_the_other_components()
    {
        var go = new GameObject("p");
        ExtensionTool.SetLocalPos(go, 1, 2, 3);
        ExtensionTool.SetLocalPosY(go.Transform, 9);
        // The object has no parent, so its world and local positions coincide and the result can
        // be read from LocalPosition.
        ExtensionTool.SetPosZ(go, -4);
        Assert.Equal(new Vector3(1, 9, -4), go.Transform.LocalPosition);
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        ExtensionTool.ResetLocalTransformation(go);
        Assert.Equal((Vector3.zero, Vector3.one), (go.Transform.LocalPosition, go.Transform.LocalScale));
        Assert.Equal(0f, go.Transform.LocalEulerAngles.z, 3);
        // Centre (1, 1), radius 2 and a quarter turn in radians give x = 1 + 2·cos = 1 and y = 1 +
        // 2·sin = 3. The centre's z of 7 is not carried over. Five decimals are compared because
        // the float cosine is not exactly 0.
        var p = ExtensionTool.CalculateAngleToPoint(new Vector3(1, 1, 7), 2, MathF.PI / 2);
        Assert.Equal(1f, p.x, 5);
        Assert.Equal(3f, p.y, 5);
        Assert.Equal(0f, p.z);
    }

    [Theory]
    [InlineData(0, false, LogType.Warning)]
    [InlineData(1, true, LogType.Error)]
    [InlineData(2, true, LogType.Warning)]
    [InlineData(3, true, LogType.Log)]
    [InlineData(7, true, LogType.Warning)]
    public void DebugOpen_switches_the_logger_and_its_filter(int openType, bool enabled, LogType filter)
    {
        // Starting disabled with a Warning filter makes changes visible: 1, 2, 3 and 7 must switch
        // the logger on, and 1 and 3 must also move the filter.
        Log.Enabled = false;
        Log.Filter = LogType.Warning;
        try
        {
            ExtensionTool.DebugOpen(openType);
            Assert.Equal((enabled, filter), (Log.Enabled, Log.Filter));
        }
        finally
        {
            // Log is static, so without this later tests would run with a muted or filtered
            // logger.
            Log.Enabled = true;
            Log.Filter = LogType.Log;
        }
    }

    [Fact]
    public void AddChildToParent_keeps_the_local_rotation_and_takes_the_parents_layer_for_the_child_only()
    {
        var parent = new GameObject("Parent") { Layer = 5 };
        // Away from the origin, so that a child keeping its world position would not end up with a
        // local position of zero.
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = Tree(out var sub, out _);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        GameObjectUtil.AddChildToParent(parent, child, "Renamed");
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal((Vector3.zero, Vector3.one), (child.Transform.LocalPosition, child.Transform.LocalScale));
        Assert.Equal(30f, child.Transform.LocalEulerAngles.z, 3);
        // Only the child takes layer 5; its own child stays on 0. SetLayerRecursive below is the
        // call that reaches the whole subtree.
        Assert.Equal(("Renamed", 5, 0), (child.Name, child.Layer, sub.Layer));
        Assert.Equal("/Parent/Renamed/Child", GameObjectUtil.GetFullPath(sub.Transform));
        Assert.Equal("/Parent", GameObjectUtil.GetFullPath(parent.Transform));

        GameObjectUtil.SetLayerRecursive(child.Transform, 8);
        // Passing true includes the inactive Leaf in the check.
        Assert.All(child.GetComponentsInChildren<Transform>(true), t => Assert.Equal(8, t.GameObject.Layer));
        // The expected array has one slot for the one child, and that slot is null; GetChilds
        // returns the object itself.
        Assert.Equal(new GameObject?[1], GameObjectUtil.GetChildsPass(parent));
        Assert.Equal([child], GameObjectUtil.GetChilds(parent));
        GameObjectUtil.RemoveAllChildren(parent);
        // Destroyed at once, with no engine step in between.
        Assert.True(child.IsDestroyed);
        // A parent without children must be accepted without an exception.
        GameObjectUtil.RemoveAllChildren(parent);
    }

    [Fact]
    public void ReSetScrollView_puts_every_view_under_the_parent_back_at_its_start()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Pagoda.Engine.UI.Canvas>();
        var view = new GameObject("V", typeof(RectTransform)).AddComponent<ScrollRect>();
        view.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(100, 100);
        // Content of 400 in a view of 100 leaves 300 to scroll on both axes; without such a range
        // the normalized position could not show a reset.
        var content = new GameObject("Content", typeof(RectTransform));
        content.Transform.SetParent(view.Transform, false);
        ((RectTransform)content.Transform).SizeDelta = new Vector2(400, 400);
        view.Content = (RectTransform)content.Transform;
        _host.Step();
        view.NormalizedPosition = Vector2.zero;
        // 3 selects neither direction, so the position stays at (0, 0).
        GameObjectUtil.ReSetScrollView(canvas.Transform, 3);
        Assert.Equal(Vector2.zero, view.NormalizedPosition);
        GameObjectUtil.ReSetScrollView(canvas.Transform, 1);
        Assert.Equal(new Vector2(0, 1), view.NormalizedPosition);
        // Builds on the call before: 1 had set y to 1, and 2 now sets x to 1, which gives (1, 1).
        GameObjectUtil.ReSetScrollView(canvas.Transform, 2);
        Assert.Equal(new Vector2(1, 1), view.NormalizedPosition);
    }
}
