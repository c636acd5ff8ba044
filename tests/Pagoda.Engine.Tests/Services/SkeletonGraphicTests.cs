/*
 * Plays a small two-bone skeleton given as JSON and checks clip timing, poses, the built mesh,
 * tints, error messages and asset packing. Graphic puts the parsed fixture on a new object. Time
 * then moves either through host.Step with a chosen delta, or by setting TrackTime and calling
 * Pose for the bones and then Rebuild for the vertices. The expected numbers are worked out from
 * Fixture, so editing its sizes, keys or durations means working out the tables again.
 */
using System.Text;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Services;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Tests.Services;

public class SkeletonGraphicTests
{
    // An arm of length 10 hanging from a shoulder at (0, 20); a hand box at its end that has two
    // frames; "swing" turns the arm a quarter round and back in 0.5 s.
    private const string Fixture = """
    { "bones": [ { "name": "shoulder", "y": 20 },
                 { "name": "hand", "parent": "shoulder", "y": -10 } ],
      "parts": [ { "name": "arm", "bone": "shoulder", "shape": "box", "size": [2, 10], "pivot": [0.5, 1], "color": "#ff0000" },
                 { "name": "fist", "bone": "hand", "frames": [ { "shape": "box", "size": [4, 4], "color": "#00ff00" },
                                                              { "shape": "ellipse", "size": [4, 4], "color": "#0000ff" } ] } ],
      "clips": { "swing": { "duration": 0.5, "bones": { "shoulder": { "rotate": [[0, 0], [0.25, 90], [0.5, 0]] } },
                            "parts": { "fist": { "frame": [[0, 0], [0.2, 1]], "alpha": [[0, 1], [0.4, 1], [0.45, 0]] } } },
                 "run": { "duration": 0.3, "bones": { "hand": { "x": [[0, 0], [0.3, 3]] } } } } }
    """;

    private static SkeletonData Data() => SkeletonData.Parse(Encoding.UTF8.GetBytes(Fixture), "arm");

    private static SkeletonGraphic Graphic()
    {
        var go = new GameObject("skeleton", typeof(RectTransform));
        var g = go.AddComponent<SkeletonGraphic>();
        // Callers use AnimationState right after this, with no frame run, so assigning the data
        // must be enough to create it.
        g.SkeletonData = Data();
        return g;
    }

    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A frame raises Complete once for each multiple of the duration it reaches. For "run", 0.3 s
    /// long with steps of 0.25, the totals are 0.25, 0.5, 0.75 and 1.0, which pass 0.3, 0.6 and 0.9
    /// in frames 2, 3 and 4. A step of 1.2 over "swing" passes 0.5 and 1.0 at once, so frame 1 is
    /// listed twice. Without loop there is a single completion, however long the frames go on.
    /// </summary>
    public static TheoryData<string, bool, float, int, int[]> CompletionCases => new()
    {
        // clip, loop, step, frames, the frames (1-based) whose step raises Complete
        { "swing", true, 0.1f, 12, [5, 10] },
        { "swing", false, 0.1f, 12, [5] },
        { "swing", true, 1f / 60f, 61, [30, 60] },
        { "run", true, 0.25f, 4, [2, 3, 4] },
        { "swing", true, 1.2f, 1, [1, 1] }, // one long step over two play-throughs
        { "swing", false, 1.2f, 3, [1] },
    };

    [Theory]
    [MemberData(nameof(CompletionCases))]
    public void Complete_fires_at_the_end_of_each_play_through(string clip, bool loop, float dt, int frames, int[] expected)
    {
        using var host = new EngineTestHost();
        var g = Graphic();
        var entry = g.AnimationState!.SetAnimation(0, clip, loop)!;
        var fired = new List<int>();
        // Declared outside the loop because the handler captures it: each completion then records
        // the frame being stepped at that moment.
        int frame = 0;
        entry.Complete += e => { Assert.Same(entry, e); fired.Add(frame); };
        for (frame = 1; frame <= frames; frame++) host.Step(1, dt);
        Assert.Equal(expected, fired);
        Assert.Equal(expected.Length, entry.CompletedLoops);
        // An entry that does not loop stays at the end of its clip and does not wrap back to 0.
        if (!loop) { Assert.True(entry.IsComplete); Near(entry.Duration, entry.ClipTime); }
    }

    [Fact]
    public void A_completion_handler_that_starts_another_clip_ends_the_old_one_there()
    {
        using var host = new EngineTestHost();
        var g = Graphic();
        var state = g.AnimationState!;
        var swing = state.SetAnimation(0, "swing", true)!;
        int swings = 0;
        // Replaces the current entry while the step is still working through it, so the step must
        // not go on to raise the old entry's second completion.
        swing.Complete += _ => { swings++; state.SetAnimation(0, "run", true); };
        host.Step(1, 1.2f); // two play-throughs' worth, but the handler switched after the first
        Assert.Equal(1, swings);
        var run = state.GetCurrent(0)!;
        Assert.Equal("run", run.Animation);
        // The 0.7 s left of the step after the first play-through is not passed on; the new clip
        // starts at 0.
        Assert.Equal(0f, run.TrackTime);
        host.Step(1, 0.1f);
        Near(0.1f, run.TrackTime);
    }

    /// <summary>
    /// The hand hangs 10 below the shoulder at (0, 20), so at angle a it is at (10 sin a, 20 - 10
    /// cos a). At 0.45 s the turn back from 90 at 0.25 to 0 at 0.5 is four fifths done, which
    /// leaves 18 degrees. The fist changes from box to ellipse at 0.2 with no blend, and its alpha
    /// reaches 0 at 0.45, where it adds no vertices.
    /// </summary>
    public static TheoryData<float, float, float, float, int> PoseCases => new()
    {
        // clip time, shoulder angle, hand x, hand y, fist vertices (box 4, ellipse 20, hidden 0)
        { 0f, 0f, 0f, 10f, 4 },
        { 0.125f, 45f, 7.0711f, 12.9289f, 4 },
        { 0.25f, 90f, 10f, 20f, 20 },
        { 0.45f, 18f, 3.0902f, 10.4894f, 0 },
    };

    [Theory]
    [MemberData(nameof(PoseCases))]
    public void Clip_time_poses_bones_and_parts(float time, float angle, float handX, float handY, int fistVertices)
    {
        using var host = new EngineTestHost();
        var g = Graphic();
        // Sets the time directly and runs no frame, so the pose comes from exactly this time.
        g.AnimationState!.SetAnimation(0, "swing", false)!.TrackTime = time;
        g.Pose();
        Near(angle, g.BoneRotation("shoulder"), 1e-2f);
        var hand = g.BonePosition("hand");
        Near(handX, hand.x); Near(handY, hand.y);
        g.Rebuild();
        // The arm is a box and gives 4 vertices at every time; the fist adds the rest.
        Assert.Equal(4 + fistVertices, g.Mesh.VertexCount);
        // The arm's far corners sit 10 from the shoulder along the arm.
        var v = g.Mesh.Vertices;
        // Averaging the two corners cancels the arm's width, which leaves the point where the hand
        // bone sits.
        var tip = (v[0].position + v[3].position) * 0.5f;
        Near(handX, tip.x); Near(handY, tip.y);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].color);
    }

    [Fact]
    public void The_starting_clip_plays_from_start_unless_one_was_set_and_a_tint_colours_the_parts()
    {
        using var host = new EngineTestHost();
        var a = Graphic();
        a.StartingAnimation = "swing";
        var b = Graphic();
        b.StartingAnimation = "swing";
        // Set before the first frame, so the starting clip must not replace it when that frame
        // runs.
        b.AnimationState!.SetAnimation(0, "run", true);
        host.Step(1, 0.1f);
        Assert.Equal("swing", a.AnimationState!.GetCurrent(0)!.Animation);
        Assert.Equal("run", b.AnimationState!.GetCurrent(0)!.Animation);
        a.Color = new Color(0.5f, 1f, 1f, 0.5f);
        a.Rebuild();
        // The tint multiplies the arm's red: 255 * 0.5 is 127.5 and comes out as 127, as does the
        // alpha. Green and blue stay 0 because the arm has none to tint.
        Assert.Equal(new Color32(127, 0, 0, 127), a.Mesh.Vertices[0].color);
    }

    [Fact]
    public void Unknown_clips_and_other_tracks_are_refused()
    {
        using var host = new EngineTestHost();
        var g = Graphic();
        // An unknown clip is logged with the names that exist and gives null, while a track other
        // than 0 throws.
        Assert.Null(g.AnimationState!.SetAnimation(0, "fly", true));
        Assert.True(host.Logged("has no clip 'fly' (clips: swing, run)"));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.AnimationState.SetAnimation(1, "swing", true));
    }

    /// <summary>
    /// The last case is JSON that breaks off; it too must come out as InvalidDataException naming
    /// the skeleton, not as the parser's own exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" } ] }""", "not listed before it")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "parts": [ { "name": "p", "bone": "z", "size": [1, 1] } ] }""", "unknown bone 'z'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "parts": [ { "name": "p", "bone": "a", "shape": "star", "size": [1, 1] } ] }""", "unknown shape 'star'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "clips": { "c": { "bones": { "a": { "rotate": [[0.5, 0], [0.2, 1]] } } } } }""", "key times must rise")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "clips": { "c": { "bones": { "a": { "spin": [[0, 0], [1, 1]] } } } } }""", "no channel 'spin'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "clips": { "c": { "bones": { "a": { "x": [[0, 0]] } } } } }""", "needs a positive duration")]
    [InlineData("""{ "bones": [ { "name": "a" } ] """, "skeleton 'bad'")]
    public void Broken_files_are_refused_with_what_is_wrong(string json, string fragment)
    {
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.Parse(Encoding.UTF8.GetBytes(json), "bad"));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Skeleton_files_pack_as_their_own_asset_kind()
    {
        // The double ending must win over plain .json, which is a text asset, and the stem drops
        // both parts of it.
        Assert.Equal("SkeletonData", AssetKinds.TypeForFile("swordsman.skeleton.json"));
        Assert.Equal("swordsman", AssetKinds.Stem("swordsman.skeleton.json"));
        Assert.Equal(AssetKinds.TextAsset, AssetKinds.TypeForFile("plain.json"));
        var kind = AssetKinds.Get("SkeletonData")!;
        // The decoder gets a file name, and the data is named after its stem, "arm".
        var data = (SkeletonData)kind.Decoder("arm.skeleton.json", Encoding.UTF8.GetBytes(Fixture));
        Assert.Equal("arm", data.Name);
        Assert.Equal(0.5f, data.ClipDuration("swing"));
        // Valid JSON in the wrong shape: StoredForm must look at the content, so a broken skeleton
        // is refused when packed and not first when loaded.
        Assert.Throws<InvalidDataException>(() => kind.StoredForm("bad.skeleton.json", "{ \"bones\": 3 }"u8.ToArray()));
    }
}
