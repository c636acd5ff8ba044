/*
 * Checks two components that rearrange transforms frame by frame: BackGroudMove shifts a layer by
 * a fraction of its target's movement, and SoldierCtrl sorts its children by height, highest
 * first. The helpers Layer and Soldiers build the objects, and each test then steps the host an
 * exact number of frames and compares positions or sibling names. Frame counts matter for the
 * soldiers: the first sort comes ten frames after enabling and later ones every twenty.
 */
namespace Pagoda.Framework.Tests.Effects;

/// <summary>Parallax layers following their target, and soldiers drawn in the order of their height.</summary>
public sealed class ParallaxAndDrawOrderTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each expected movement is the scale times the target's movement, with switched-off axes set
    /// to zero. For "y only", 0.25 * (4, -8) gives (1, -2), and the x part is dropped, leaving (0,
    /// -2).
    /// </summary>
    public static TheoryData<string, float, bool, bool, Vector3, Vector3> Layers => new()
    {
        // case, parallaxScale, X_Move, Y_Move, target movement in one frame, layer movement
        { "half scale, x only", 0.5f, true, false, new Vector3(4, 2, 0), new Vector3(2, 0, 0) },
        { "both axes", 0.5f, true, true, new Vector3(4, 2, 0), new Vector3(2, 1, 0) },
        { "y only", 0.25f, false, true, new Vector3(4, -8, 0), new Vector3(0, -2, 0) },
        { "scale 1 keeps the layer fixed to the target", 1f, true, false, new Vector3(-3, 0, 0), new Vector3(-3, 0, 0) },
        { "scale 0 leaves it in place", 0f, true, true, new Vector3(5, 5, 0), Vector3.zero },
        { "a negative scale moves it against the target", -0.5f, true, false, new Vector3(4, 0, 0), new Vector3(-2, 0, 0) },
        { "z never moves", 1f, true, true, new Vector3(0, 0, 6), Vector3.zero },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_moves_by_the_scale_times_the_targets_movement_on_its_axes(string name, float scale, bool x, bool y, Vector3 move, Vector3 expected)
    {
        var camera = new GameObject("Camera").Transform;
        camera.LocalPosition = new Vector3(1, 1, -10);
        var start = new Vector3(10, 20, 30);
        var layer = Layer(camera, scale, x, y, start);
        // The first frame must not move the layer, because Layer has already stored the target's
        // position as the one to measure from.
        _host.Step();
        Assert.Equal(start, layer.LocalPosition);

        camera.LocalPosition += move;
        _host.Step();
        Assert.True(Vector3.Distance(start + expected, layer.LocalPosition) < 1e-5f, $"{name}: layer at {layer.LocalPosition}");
        _host.Step(); // a still target leaves the layer where it is
        Assert.True(Vector3.Distance(start + expected, layer.LocalPosition) < 1e-5f, name);
    }

    [Fact]
    public void Movement_adds_up_over_frames_and_a_target_set_later_does_not_jump_the_layer()
    {
        var camera = new GameObject("Camera").Transform;
        var layer = Layer(null, 0.5f, true, false, Vector3.zero);
        camera.LocalPosition = new Vector3(7, 0, 0);
        _host.Step();
        // The target already stands at x = 7 when it is assigned. Measured from zero, that would
        // shift the layer by 3.5, so the next frame may only take the position as a new starting
        // point.
        layer.GetComponent<BackGroudMove>()!.focusTarget = camera;
        _host.Step();
        Assert.Equal(Vector3.zero, layer.LocalPosition);
        for (int i = 0; i < 10; i++)
        {
            camera.LocalPosition += new Vector3(1, 0, 0);
            _host.Step();
        }
        // Ten steps of 1 at scale 0.5 add up to 5; the tolerance allows for the summed float
        // error.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), layer.LocalPosition) < 1e-4f, layer.LocalPosition.ToString());
    }

    /// <summary>
    /// Builds a layer at the given local position; a null target leaves the component without a
    /// stored starting point.
    /// </summary>
    private static Transform Layer(Transform? target, float scale, bool x, bool y, Vector3 at)
    {
        var go = new GameObject("Layer");
        go.Transform.LocalPosition = at;
        var m = go.AddComponent<BackGroudMove>();
        m.focusTarget = target;
        m.parallaxScale = scale;
        m.X_Move = x;
        m.Y_Move = y;
        if (target != null) m.cameraPosition = target.LocalPosition; // as it wakes in a scene with its target set
        return go.Transform;
    }

    public static TheoryData<string, float[], string[]> Orders => new()
    {
        // case, child heights in child order, names (by height) in sibling order after the first reorder
        { "highest first, the lowest drawn last", [10, -5, 3], ["10", "3", "-5"] },
        { "already in order", [9, 4, 1], ["9", "4", "1"] },
        { "reversed", [-1, 0, 1, 2], ["2", "1", "0", "-1"] },
        { "fractions", [0.5f, 0.25f, 0.75f], ["0.75", "0.5", "0.25"] },
        { "one figure", [7], ["7"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Soldiers_are_ordered_by_height_ten_frames_after_enabling_then_every_twenty(string name, float[] heights, string[] expected)
    {
        var (root, ctrl) = Soldiers(heights);
        // The creation order has to survive nine frames, and the tenth sorts.
        var before = Names(root);
        _host.Step(9);
        Assert.Equal(before, Names(root));
        _host.Step();
        Assert.True(expected.SequenceEqual(Names(root)), $"{name}: {string.Join(", ", Names(root))}");

        // Swap the extremes: nothing changes for 19 frames, the 20th reorders.
        var first = root.GetChild(0);
        // With a single figure, first and last are the same transform and the swap below changes
        // nothing.
        var last = root.GetChild(root.ChildCount - 1);
        (first.LocalPosition, last.LocalPosition) = (last.LocalPosition, first.LocalPosition);
        var swapped = Names(root);
        _host.Step(19);
        Assert.Equal(swapped, Names(root));
        _host.Step();
        // After the swap the former last child has the greatest height, so it must come first; a
        // lone figure simply stays.
        Assert.Equal(root.ChildCount > 1 ? last : first, root.GetChild(0));
        Assert.Equal(20, ctrl.gapNum);
    }

    [Fact]
    public void The_list_is_taken_once_per_enabling_so_a_later_figure_waits_for_the_next_enabling()
    {
        var (root, ctrl) = Soldiers([1, 5]);
        _host.Step(10);
        Assert.Equal(["5", "1"], Names(root));
        Soldier(root, 9);
        _host.Step(20);
        // At height 9 the new figure would sort first, but it is not in the list yet and stays
        // where it was added, at the end.
        Assert.Equal(["5", "1", "9"], Names(root));

        // Enabling again takes a new list and restarts the ten-frame wait.
        ctrl.Enabled = false;
        ctrl.Enabled = true;
        _host.Step(10);
        Assert.Equal(["9", "5", "1"], Names(root));
    }

    [Fact]
    public void A_figure_destroyed_or_moved_away_drops_out_of_the_list()
    {
        var (root, _) = Soldiers([1, 5, 3, 8]);
        _host.Step(10);
        Assert.Equal(["8", "5", "3", "1"], Names(root));
        EngineObject.Destroy(root.Find("5")!.GameObject);
        // The detached figure must also leave the list, or the next sort could still act on a
        // transform that is no longer a child.
        root.Find("1")!.SetParent(null);
        root.Find("8")!.LocalPosition = new Vector3(0, -2, 0);
        _host.Step(20);
        // Names keep the starting heights, so "8" now stands at -2 and comes after "3".
        Assert.Equal(["3", "8"], Names(root));
    }

    /// <summary>
    /// The controller is added after the figures, so they are already children when it is enabled.
    /// </summary>
    private static (Transform Root, SoldierCtrl Ctrl) Soldiers(float[] heights)
    {
        var root = new GameObject("Soldiers").Transform;
        foreach (var h in heights) Soldier(root, h);
        return (root, root.GameObject.AddComponent<SoldierCtrl>());
    }

    private static void Soldier(Transform root, float height)
    {
        // The invariant culture makes 0.5 read "0.5" under every locale, as the expected names are
        // written.
        var go = new GameObject(height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.Transform.SetParent(root, false);
        go.Transform.LocalPosition = new Vector3(0, height, 0);
    }

    private static string[] Names(Transform root) => root.Children.Select(c => c.GameObject.Name).ToArray();
}
