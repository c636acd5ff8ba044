/*
 * Pins down the order in which the engine calls a behaviour's hooks, and how objects are found,
 * destroyed and moved under parents. Recorder writes each hook call to a static list, and tests
 * compare that list with the exact sequence expected after each step. The list and the tag are
 * shared by all recorders, so a test resets them before adding its first one. This works because
 * xUnit runs the tests of one class one after another. The last test needs no recorder and checks
 * transform arithmetic.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static List<string> Calls = new();
        public static string NextTag = "";
        /// <summary>
        /// The tag is copied while the component is being built, so NextTag must be set before
        /// AddComponent; later changes do not affect it.
        /// </summary>
        public string Tag2 = NextTag;
        public Action<Recorder>? OnUpdate;
        private void Add(string s) => Calls.Add(Tag2 + s);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        /// <summary>
        /// Logs before running the callback, so whatever the callback triggers appears after this
        /// Update in the list.
        /// </summary>
        protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void HooksRunInOrderAcrossActivationDeactivationAndDestruction()
    {
        using var host = new EngineTestHost();
        Recorder.Calls = new(); Recorder.NextTag = "";
        Recorder.NextTag = "";
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Both hooks have run by the time AddComponent returns; Start waits for the next step.
        Assert.Equal(["Awake", "OnEnable"], Recorder.Calls);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        host.Step();
        // The step taken while inactive adds nothing, and switching back on repeats OnEnable but
        // not Awake or Start.
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        // The object still takes part in the coming frame, so Update and LateUpdate are logged
        // before OnDisable and OnDestroy.
        EngineObject.Destroy(go);
        Assert.Empty(Recorder.Calls); // deferred to the end of the frame
        host.Step();
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], Recorder.Calls);
        Assert.True(go.IsDestroyed);
        Recorder.Calls.Clear();
        host.Step();
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void ComponentOnInactiveObjectWakesOnFirstActivationAndDestroyWithoutAwakeSkipsOnDestroy()
    {
        using var host = new EngineTestHost();
        Recorder.Calls = new(); Recorder.NextTag = "";
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child is active itself but has an inactive parent, which is enough to hold back
        // Awake.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(Recorder.Calls);
        // Waking happens inside SetActive, without a step.
        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        var sleeper = new GameObject("s");
        sleeper.SetActive(false);
        sleeper.AddComponent<Recorder>();
        // Awake never ran on this one, so destroying it must call no hook, OnDestroy included.
        EngineObject.DestroyImmediate(sleeper);
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameAndDisabledBehaviourSkipsUpdate()
    {
        using var host = new EngineTestHost();
        Recorder.Calls = new(); Recorder.NextTag = "";
        Recorder.NextTag = "s.";
        var spawner = new GameObject("spawner").AddComponent<Recorder>();
        Recorder? spawned = null;
        spawner.OnUpdate = r =>
        {
            // Spawns only once; without this check each later Update would add another object and
            // spoil the second list.
            if (spawned != null) return;
            Recorder.NextTag = "n.";
            spawned = new GameObject("n").AddComponent<Recorder>();
        };
        host.Step();
        // The new object wakes inside the spawner's Update but gets no Start, Update or LateUpdate
        // in that frame.
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "n.Awake", "n.OnEnable", "s.LateUpdate"], Recorder.Calls);
        Recorder.Calls.Clear();
        host.Step();
        // The pending Start comes before the frame's first Update, even that of the older object.
        Assert.Equal(["n.Start", "s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        // Disabling the component logs OnDisable, and its Updates stop although its object stays
        // active.
        spawned!.Enabled = false;
        host.Step();
        Assert.Equal(["n.OnDisable", "s.Update", "s.LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void DestroyingParentDestroysChildrenAndFindSeesOnlyActiveObjects()
    {
        using var host = new EngineTestHost();
        Recorder.Calls = new(); Recorder.NextTag = "";
        var root = new GameObject("root");
        var mid = new GameObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        Recorder.NextTag = "leaf.";
        leaf.AddComponent<Recorder>();
        // A path names the parents from the top down. With a leading slash the first name must be
        // a root object, so "/mid/leaf" finds nothing.
        Assert.Same(leaf, GameObject.Find("root/mid/leaf"));
        Assert.Same(leaf, GameObject.Find("/root/mid/leaf"));
        Assert.Null(GameObject.Find("/mid/leaf"));
        // The leaf is inactive only through its parent, yet that hides it from Find.
        mid.SetActive(false);
        Assert.Null(GameObject.Find("leaf"));
        mid.SetActive(true);
        EngineObject.DestroyImmediate(root);
        Assert.True(leaf.IsDestroyed && mid.IsDestroyed);
        // The first pair comes from adding the component, the middle pair from switching mid off
        // and on, the last from destroying the root.
        Assert.Equal(["leaf.Awake", "leaf.OnEnable", "leaf.OnDisable", "leaf.OnEnable", "leaf.OnDisable", "leaf.OnDestroy"], Recorder.Calls);
        Assert.Null(GameObject.Find("root"));
    }

    [Fact]
    public void TransformsComposeAndReparentKeepsWorldPosition()
    {
        using var host = new EngineTestHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.LocalPosition = new Vector3(10, 0, 0);
        a.LocalRotation = Quaternion.Euler(0, 0, 90);
        a.LocalScale = new Vector3(2, 2, 2);
        b.SetParent(a, false);
        b.LocalPosition = new Vector3(1, 0, 0);
        // Scale comes first, then rotation, then the move: (1,0,0) doubles to (2,0,0), turns 90
        // degrees about Z to (0,2,0) and shifts to (10,2,0). The tolerance takes up float
        // rounding.
        Assert.True((b.Position - new Vector3(10, 2, 0)).magnitude < 1e-4f, b.Position.ToString());
        // True keeps the world position, so the local one has to be recomputed; the false used
        // above leaves local values as they are.
        b.SetParent(null, true);
        Assert.True((b.Position - new Vector3(10, 2, 0)).magnitude < 1e-4f);
        Assert.True((a.InverseTransformPoint(a.TransformPoint(new Vector3(3, 4, 5))) - new Vector3(3, 4, 5)).magnitude < 1e-4f);
        // A transform cannot be its own parent, as walking up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }
}
