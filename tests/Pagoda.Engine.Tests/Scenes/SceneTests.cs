/*
 * Loads small JSON documents through SceneManager and checks the objects, fields and references
 * that come out. A document is registered by name with AddToBuild as a factory, then loaded at
 * once, at the end of the frame or asynchronously. The nested Holder component carries one field
 * of each kind a document can set here, and records what its Awake saw. The later tests copy a
 * loaded tree with Instantiate, stamp out a template, and feed in broken documents.
 */
using System.Text;

namespace Pagoda.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>Test component with a reference, a list and plain values, as documents set them.</summary>
    public sealed class Holder : Behaviour
    {
        /// <summary>
        /// Counts Awake over all instances and carries over from test to test, so a test that reads
        /// it must zero it first.
        /// </summary>
        public static int Awakened;
        public GameObject? Target;
        public Holder? Peer;
        public List<Transform> Items = new();
        public int Count;
        public string Label = "";
        public Vector3 Offset;
        public Color Tint;
        /// <summary>
        /// The -1 tells an Awake that never ran from one that ran while Count was still 0.
        /// </summary>
        public int SeenCountInAwake = -1;
        protected override void Awake() { Awakened++; SeenCountInAwake = Count; }
    }

    private static SceneDocument Doc(string json) => SceneDocument.Parse(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Target and Items name a child that comes later in the text, and Peer names its own
    /// component, so a reference cannot be resolved the moment it is read.
    /// </summary>
    private const string TwoObjects = """
        { "name": "A", "objects": [
          { "name": "root", "id": "r", "components": [
              { "type": "Holder", "id": "h", "Target": {"ref": "kid"}, "Peer": {"ref": "h"}, "Items": [{"ref": "kid"}],
                "Count": 7, "Label": "hi", "Offset": [1, 2, 3], "Tint": "#ff000080" } ],
            "children": [ { "name": "kid", "id": "kid", "active": false } ] },
          { "name": "other" } ] }
        """;

    [Fact]
    public void DocumentsBuildObjectsWithFieldsSetBeforeAwakeAndReferencesResolved()
    {
        using var host = new EngineTestHost();
        SceneManager.AddToBuild("A", () => Doc(TwoObjects));
        var scene = SceneManager.LoadSceneImmediate("A");
        Assert.Equal(["root", "other"], scene.RootObjects.Select(o => o.Name));
        var h = scene.RootObjects[0].GetComponent<Holder>()!;
        // Awake saw 7 and not the default 0, so the fields were set before it ran.
        Assert.Equal(7, h.SeenCountInAwake);
        Assert.Equal("kid", h.Target!.Name);
        Assert.False(h.Target.ActiveSelf);
        Assert.Same(h, h.Peer);
        Assert.Same(h.Target.Transform, Assert.Single(h.Items));
        Assert.Equal(new Vector3(1, 2, 3), h.Offset);
        // The last two hex digits are the alpha: 0x80 is 128, and it must survive the trip through
        // the float colour.
        Assert.Equal(128, ((Color32)h.Tint).a);
    }

    [Fact]
    public void LoadReplacesTheSceneAtFrameEndKeepsSurvivorsAndRaisesTheLoadedEvent()
    {
        using var host = new EngineTestHost();
        SceneManager.AddToBuild("A", () => Doc(TwoObjects));
        SceneManager.AddToBuild("B", () => Doc("""{ "objects": [ { "name": "b-root" } ] }"""));
        SceneManager.LoadSceneImmediate("A");
        var keeper = new GameObject("keeper");
        SceneManager.KeepAcrossLoads(keeper);
        var doomed = GameObject.Find("other")!;
        var loaded = new List<(string, int)>();
        // Subscribed after A has loaded, so the list holds B's load alone.
        SceneManager.SceneLoaded += (s, i) => loaded.Add((s.Name, i));

        SceneManager.LoadScene("B");
        Assert.False(doomed.IsDestroyed); // not before the end of the frame
        host.Step();
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // The 1 is B's place in the order of the AddToBuild calls, counted from 0.
        Assert.Equal([("B", 1)], loaded);
        Assert.NotNull(GameObject.Find("b-root"));
        Assert.Same(keeper, GameObject.Find("keeper"));
        // An unknown name throws from the call itself and does not wait for the end of the frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void AsyncLoadFinishesInALaterFrameAndReportsDone()
    {
        using var host = new EngineTestHost();
        SceneManager.AddToBuild("A", () => Doc(TwoObjects));
        SceneManager.AddToBuild("B", () => Doc("""{ "objects": [ { "name": "b-root" } ] }"""));
        SceneManager.LoadSceneImmediate("A");
        var op = SceneManager.LoadSceneAsync("B");
        Assert.False(op.IsDone);
        // Runs frames until the load reports done; the five seconds keep a load that never
        // finishes from hanging the test.
        Assert.True(host.RunUntilReal(() => op.IsDone, TimeSpan.FromSeconds(5)));
        Assert.Equal("B", SceneManager.ActiveScene!.Name);
        // The document of B has no Holder, so one found here would be left over from scene A.
        Assert.Empty(SceneManager.FindAll<Holder>());
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRemapsInternalReferences()
    {
        using var host = new EngineTestHost();
        SceneManager.AddToBuild("A", () => Doc(TwoObjects));
        SceneManager.LoadSceneImmediate("A");
        var original = GameObject.Find("root")!.GetComponent<Holder>()!;
        var outside = GameObject.Find("other")!;
        // Items now holds the kid, inside the tree to be copied, and then "other", outside it, so
        // one list covers both kinds of reference.
        original.Items.Add(outside.Transform);
        Holder.Awakened = 0;

        // Given a component, Instantiate copies its whole object with the children and returns the
        // matching component of the copy.
        var copy = EngineObject.Instantiate(original);
        Assert.Equal(1, Holder.Awakened);
        Assert.NotSame(original, copy);
        Assert.Equal("root(Clone)", copy.GameObject.Name);
        Assert.Same(copy, copy.Peer);                          // self reference follows the copy
        Assert.Same(copy.Transform.GetChild(0).GameObject, copy.Target); // child reference follows too
        Assert.Same(outside.Transform, copy.Items[1]);          // outside references are shared
        // The list itself must be new, or adding an item to the copy would also change the
        // original.
        Assert.NotSame(original.Items, copy.Items);
        Assert.Equal(("hi", 7), (copy.Label, copy.Count));

        var template = GameObjectTemplate.Parse(Encoding.UTF8.GetBytes("""
            { "name": "t", "components": [ { "type": "Holder", "Target": {"ref": "c"} } ], "children": [ { "name": "c", "id": "c" } ] }
            """), "t");
        var a = template.Instantiate();
        // Both instances come from the same id "c", so each must resolve it within its own tree.
        // Instance b is added after a's own child, which keeps that child at index 0 for the
        // checks below.
        var b = template.Instantiate(a.Transform);
        Assert.Same(a.Transform.GetChild(0).GameObject, a.GetComponent<Holder>()!.Target);
        Assert.Same(b.Transform.GetChild(0).GameObject, b.GetComponent<Holder>()!.Target);
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    // An unknown component type stops the load; a field that cannot be set is logged and the
    // rest of the scene loads.
    [Theory]
    [InlineData("""{ "objects": [ { "components": [ { "type": "NoSuchComponent" } ] } ] }""", "Unknown component type 'NoSuchComponent'", true)]
    [InlineData("""{ "objects": [ { "name": "o", "components": [ { "type": "Holder", "Target": {"ref": "missing"}, "Count": 3 } ] } ] }""", "Field 'Target' of Holder on 'o': Reference to unknown id 'missing'.", false)]
    public void BrokenDocumentsSayWhatIsWrong(string json, string message, bool stopsTheLoad)
    {
        using var host = new EngineTestHost();
        SceneManager.AddToBuild("X", () => Doc(json));
        if (stopsTheLoad)
        {
            // The error may carry more text than the message, hence Contains; the logged message
            // further down has to match exactly.
            var error = Assert.Throws<InvalidDataException>(() => SceneManager.LoadSceneImmediate("X"));
            Assert.Contains(message, error.Message);
            return;
        }
        Assert.Equal("X", SceneManager.LoadSceneImmediate("X").Name);
        Assert.Contains(host.Logs, l => l.Message == message && l.Type == LogType.Error);
        var holder = GameObject.Find("o")!.GetComponent<Holder>()!;
        Assert.Null(holder.Target);
        // Count follows the broken Target in the document, so 3 shows that the remaining fields
        // are still set after one fails.
        Assert.Equal(3, holder.Count);
    }
}
