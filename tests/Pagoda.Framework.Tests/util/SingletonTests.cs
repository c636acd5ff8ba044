/*
 * Covers the life of a Singleton<T>: creation on first read, adoption of an instance found in the
 * scene, refusal to create again after destruction, and duplicates. The state behind Instance is
 * static, so each test opens its own EngineTestHost, and the last test proves that a new host
 * clears that state. Scenes are registered from small JSON texts through AddScene and then loaded
 * at once.
 */
namespace Pagoda.Framework.Tests.Util;

public sealed class SingletonProbe : Singleton<SingletonProbe> { }

/// <summary>
/// A type of its own for the scene test: static members of a generic class exist once per type
/// argument, so the two probes share no state.
/// </summary>
public sealed class PlacedSingletonProbe : Singleton<PlacedSingletonProbe> { }

public class SingletonTests
{
    private const string Destroyed = "[Singleton] Instance 'Pagoda.Framework.Tests.Util.SingletonProbe' already destroyed on application quit. Won't create again - returning null.";

    private static List<SingletonProbe> All() => SceneManager.FindAll<SingletonProbe>(true);

    /// <summary>
    /// The text is parsed only when the scene is loaded. With the $$ prefix, only double braces
    /// insert values, so the single braces of the JSON stay literal.
    /// </summary>
    private static void AddScene(string name, string objects) =>
        SceneManager.AddToBuild(name, () => SceneDocument.Parse(System.Text.Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}", "objects": [{{objects}}] }"""), name));

    [Fact]
    public void TwoReadsCreateOneNamedObjectThatSurvivesSceneLoads()
    {
        using var host = new EngineTestHost();
        AddScene("Empty", "");
        var a = SingletonProbe.Instance;
        var b = SingletonProbe.Instance;
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Single(All());
        Assert.Equal("(singleton) Pagoda.Framework.Tests.Util.SingletonProbe", a!.GameObject.Name);
        // Loading another scene removes ordinary objects, so surviving it shows that a created
        // singleton is marked to be kept.
        SceneManager.LoadSceneImmediate("Empty");
        host.Step();
        Assert.False(a.IsDestroyed);
        Assert.Same(a, SingletonProbe.Instance);
    }

    [Fact]
    public void AnInstancePlacedInTheSceneIsAdoptedAndNotKept()
    {
        using var host = new EngineTestHost();
        AddScene("WithProbe", """{ "name": "Manager", "components": [ { "type": "PlacedSingletonProbe" } ] }""");
        AddScene("Empty", "");
        SceneManager.LoadSceneImmediate("WithProbe");
        var placed = SceneManager.FindFirst<PlacedSingletonProbe>();
        Assert.NotNull(placed);
        Assert.Same(placed, PlacedSingletonProbe.Instance);
        // Exactly one instance means that the read took the placed object and created none beside
        // it.
        Assert.Single(SceneManager.FindAll<PlacedSingletonProbe>(true));
        Assert.Equal("Manager", placed!.GameObject.Name);
        SceneManager.LoadSceneImmediate("Empty");
        // Unlike a created instance, an adopted one goes away with its scene.
        Assert.True(placed.IsDestroyed);
    }

    [Fact]
    public void AfterDestructionReadsLogTheErrorAndCreateNothing()
    {
        using var host = new EngineTestHost();
        var first = SingletonProbe.Instance!;
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(SingletonProbe.Instance);
        Assert.Null(SingletonProbe.Instance);
        Assert.Empty(All());
        // One error for each read, not just for the first.
        Assert.Equal(2, host.LogCount(Destroyed));
        Assert.Contains(host.Logs, l => l.Message == Destroyed && l.Type == LogType.Error);
    }

    [Fact]
    public void DuplicatesAreReportedAndTheFirstIsReturned()
    {
        using var host = new EngineTestHost();
        var one = new GameObject("one").AddComponent<SingletonProbe>();
        new GameObject("two").AddComponent<SingletonProbe>();
        // The instance added first wins, and the count below shows that the second is reported but
        // not removed.
        Assert.Same(one, SingletonProbe.Instance);
        Assert.True(host.Logged("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));
        Assert.Equal(2, All().Count);
    }

    [Fact]
    public void EachRunStartsFresh()
    {
        using (var host = new EngineTestHost())
        {
            // Leaves the first run in its refusing state, which the next run must not inherit.
            EngineObject.DestroyImmediate(SingletonProbe.Instance!.GameObject);
            Assert.Null(SingletonProbe.Instance);
        }
        using var next = new EngineTestHost();
        Assert.NotNull(SingletonProbe.Instance);
    }
}
