/*
 * Decodes a JSON skeleton into arrays linked by index, which the graphic then poses and draws.
 * Parse hands the document to Read, which builds bones, then parts, then clips, since each stage
 * resolves names through index tables filled by earlier ones. In the result, parents, part bones
 * and timeline targets are array positions. Later code leans on checks made during reading:
 * parents precede children, a part has at least one frame, a curve has at least one key and a
 * clip's duration is positive, so posing and playback index and divide without testing again.
 */
using System.Text.Json;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Services;

/// <summary>
/// A 2D skeleton and its clips, read from a <c>.skeleton.json</c> file. Units are canvas
/// units, y up, the origin where the graphic's pivot is (usually the figure's feet).
/// <code>
/// { "bones": [ { "name": "hip", "parent": "root", "x": 0, "y": 90, "rotation": 0, "scaleX": 1, "scaleY": 1 }, ... ],
///   "parts": [                                         drawn in this order, later over earlier
///     { "name": "torso", "bone": "hip",
///       "shape": "box" | "ellipse" | "polygon",        box and ellipse: "size" [w, h] and "pivot" [px, py] (fraction)
///       "size": [30, 60], "pivot": [0.5, 0],           polygon: "points" [[x, y], ...] (a convex outline)
///       "x": 0, "y": 0, "rotation": 0,                 placement in the bone's space
///       "color": "#3050c0" | [r, g, b, a],
///       "frames": [ { "shape": ..., "color": ... }, ... ]   optional sprite-like frames, picked by a clip's "frame" keys
///     }, ... ],
///   "clips": {
///     "idle": { "duration": 1.2,                       seconds; by default the last key's time
///       "bones": { "torso": { "rotate": [[0, 0], [0.6, 3], [1.2, 0]],     degrees added to the bone's own
///                             "x": [[t, dx], ...], "y": [[t, dy], ...],   units added
///                             "scaleX": [[t, s], ...], "scaleY": [[t, s], ...] } },   factors
///       "parts": { "torso": { "frame": [[t, index], ...], "alpha": [[t, a], ...] } } } } }
/// </code>
/// Keys between two times blend linearly (frames step); before the first key the first
/// value holds, after the last key the last. A bone without a "parent" hangs from the origin.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    /// <summary>
    /// The rest pose. SkeletonGraphic.Pose copies these values into its own arrays and applies the
    /// clip there, so playback leaves the bone unchanged and several graphics can share one
    /// skeleton.
    /// </summary>
    internal sealed class Bone
    {
        public string Name = "";
        /// <summary>
        /// Index into Bones, or -1 for a bone that hangs from the origin. It is always smaller than
        /// the bone's own index, which lets Pose compose all matrices in one forward pass.
        /// </summary>
        public int Parent = -1;
        public float X, Y, Rotation, ScaleX = 1f, ScaleY = 1f;
    }

    /// <summary>
    /// An outline in the part's own space, before the part's placement and the bone's matrix. The
    /// graphic fills it as a triangle fan from the first point, which is why a polygon has to be
    /// convex.
    /// </summary>
    internal sealed class Shape
    {
        public Vector2[] Outline = [];
        public Color32 Color = new(255, 255, 255, 255);
    }

    internal sealed class Part
    {
        public string Name = "";
        public int Bone;
        public float X, Y, Rotation;
        /// <summary>
        /// Holds one entry when the file gives no "frames" list. The graphic clamps a clip's frame
        /// index to this array, so an index past the end shows the last frame.
        /// </summary>
        public Shape[] Frames = [];
    }

    /// <summary>Keys of one value: times ascending.</summary>
    internal sealed class Curve
    {
        public float[] Times = [];
        public float[] Values = [];

        /// <summary>
        /// Needs at least one key and strictly rising times, both enforced by ReadCurve. With keys
        /// [0, 0], [0.6, 3], [1.2, 0] and t = 0.3, the search yields i = 1 and the blend gives 0 +
        /// 3 * 0.5 = 1.5; stepped, the result is the earlier key's 0.
        /// </summary>
        public float Sample(float t, bool stepped)
        {
            var times = Times;
            if (t <= times[0]) return Values[0];
            if (t >= times[^1]) return Values[^1];
            // On a miss, BinarySearch returns the bitwise complement of the index of the next
            // larger time. The two checks above leave t strictly between the first and last key,
            // so both i - 1 and i are valid below.
            int i = Array.BinarySearch(times, t);
            if (i >= 0) return Values[i];
            i = ~i; // first key after t
            if (stepped) return Values[i - 1];
            float t0 = times[i - 1], t1 = times[i];
            return Values[i - 1] + (Values[i] - Values[i - 1]) * ((t - t0) / (t1 - t0));
        }
    }

    /// <summary>
    /// Pose adds Rotate, X and Y to the bone's rest value, multiplies ScaleX and ScaleY into it,
    /// and lets Frame and Alpha replace the part's defaults. A new channel needs a case both there
    /// and in ReadClip.
    /// </summary>
    internal enum Channel { Rotate, X, Y, ScaleX, ScaleY, Frame, Alpha }

    /// <summary>
    /// Target indexes Parts for Frame and Alpha, and Bones for the other channels; the channel
    /// alone tells which.
    /// </summary>
    internal readonly record struct Timeline(int Target, Channel Channel, Curve Curve);

    internal sealed class Clip
    {
        public string Name = "";
        /// <summary>
        /// Positive and finite, but not tied to the keys: a shorter duration cuts off later keys, a
        /// longer one holds their last values until the end.
        /// </summary>
        public float Duration;
        public Timeline[] Timelines = [];
    }

    internal Bone[] Bones { get; private init; } = [];
    internal Part[] Parts { get; private init; } = [];
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);

    /// <summary>The most outline points of any part frame (the graphic sizes its buffers by it).</summary>
    internal int MaxOutline { get; private init; }

    /// <summary>
    /// Instances come from Read, so a skeleton cannot be built without passing its checks.
    /// </summary>
    private SkeletonData() { }

    internal override void DestroyNow() => IsDestroyed = true;

    public int BoneCount => Bones.Length;
    public int PartCount => Parts.Length;

    /// <summary>The clip names, in file order.</summary>
    public IReadOnlyList<string> ClipNames => _clipNames;
    private string[] _clipNames = [];

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>A clip's length in seconds; -1 when there is no such clip.</summary>
    public float ClipDuration(string name) => _clips.TryGetValue(name, out var c) ? c.Duration : -1f;

    internal Clip? FindClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>
    /// A linear search by exact name, giving -1 when nothing matches; SkeletonGraphic turns that
    /// into an ArgumentException.
    /// </summary>
    public int BoneIndex(string name) => Array.FindIndex(Bones, b => b.Name == name);
    public int PartIndex(string name) => Array.FindIndex(Parts, p => p.Name == name);

    /// <summary>Reads a skeleton file; a broken one throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static SkeletonData Parse(ReadOnlySpan<byte> json, string name)
    {
        try
        {
            // JsonDocument needs memory it can keep reading, which a span cannot provide, hence
            // the copy. Read takes strings and numbers out of the document, so the result outlives
            // its disposal.
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(doc.RootElement, name);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // Covers malformed JSON and values of the wrong kind, such as text where a number
            // belongs. The InvalidDataExceptions thrown by the reading methods do not match the
            // filter and pass through unchanged.
            throw new InvalidDataException($"skeleton '{name}': {e.Message}", e);
        }
    }

    private static SkeletonData Read(JsonElement root, string name)
    {
        var bones = new List<Bone>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root.TryGetProperty("bones", out var bs))
            foreach (var b in bs.EnumerateArray())
            {
                var bone = new Bone
                {
                    Name = Str(b, "name") ?? throw new InvalidDataException("a bone without a name"),
                    X = Num(b, "x", 0), Y = Num(b, "y", 0), Rotation = Num(b, "rotation", 0),
                    ScaleX = Num(b, "scaleX", 1), ScaleY = Num(b, "scaleY", 1),
                };
                // The lookup runs before this bone's own name is registered, so a bone can name
                // neither itself nor a later bone as parent, and cycles cannot arise.
                if (Str(b, "parent") is { } parent)
                    bone.Parent = boneIndex.TryGetValue(parent, out var pi) ? pi
                        : throw new InvalidDataException($"bone '{bone.Name}' names the parent '{parent}', which is not listed before it");
                // bones.Count is the index this bone is about to receive, so the name must be
                // registered before the bone is added to the list.
                if (!boneIndex.TryAdd(bone.Name, bones.Count)) throw new InvalidDataException($"two bones named '{bone.Name}'");
                bones.Add(bone);
            }
        var parts = new List<Part>();
        var partIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        int maxOutline = 0;
        if (root.TryGetProperty("parts", out var ps))
            foreach (var p in ps.EnumerateArray())
            {
                var part = new Part { Name = Str(p, "name") ?? throw new InvalidDataException("a part without a name") };
                var boneName = Str(p, "bone") ?? throw new InvalidDataException($"part '{part.Name}' names no bone");
                part.Bone = boneIndex.TryGetValue(boneName, out var bi) ? bi : throw new InvalidDataException($"part '{part.Name}' names the unknown bone '{boneName}'");
                part.X = Num(p, "x", 0); part.Y = Num(p, "y", 0); part.Rotation = Num(p, "rotation", 0);
                // Without "frames" the part object itself is read as the single shape. With it,
                // each frame supplies its own shape, size and colour, and those on the part are
                // not inherited.
                part.Frames = p.TryGetProperty("frames", out var fs)
                    ? fs.EnumerateArray().Select(f => ReadShape(f, part.Name)).ToArray()
                    : [ReadShape(p, part.Name)];
                // An empty array would give the graphic's clamp an upper bound of -1, below its
                // lower bound of 0, and make it throw while drawing.
                if (part.Frames.Length == 0) throw new InvalidDataException($"part '{part.Name}' has an empty frame list");
                foreach (var f in part.Frames) maxOutline = System.Math.Max(maxOutline, f.Outline.Length);
                if (!partIndex.TryAdd(part.Name, parts.Count)) throw new InvalidDataException($"two parts named '{part.Name}'");
                parts.Add(part);
            }
        var data = new SkeletonData { Name = name, Bones = bones.ToArray(), Parts = parts.ToArray(), MaxOutline = maxOutline };
        var clipNames = new List<string>();
        if (root.TryGetProperty("clips", out var cs))
            foreach (var c in cs.EnumerateObject())
            {
                data._clips[c.Name] = ReadClip(c.Name, c.Value, boneIndex, partIndex);
                clipNames.Add(c.Name);
            }
        data._clipNames = clipNames.ToArray();
        return data;
    }

    private static Clip ReadClip(string name, JsonElement c, Dictionary<string, int> bones, Dictionary<string, int> parts)
    {
        var timelines = new List<Timeline>();
        float last = 0f;
        void Add(JsonElement targets, Dictionary<string, int> index, string what, bool forParts)
        {
            foreach (var t in targets.EnumerateObject())
            {
                if (!index.TryGetValue(t.Name, out var target)) throw new InvalidDataException($"clip '{name}' animates the unknown {what} '{t.Name}'");
                foreach (var ch in t.Value.EnumerateObject())
                {
                    // "scale" yields two timelines sharing one curve, so a key value of 2 doubles
                    // both axes. Pairing the name with forParts rejects a bone channel under a
                    // part, and the reverse.
                    Channel[] channels = (forParts, ch.Name) switch
                    {
                        (false, "rotate") => [Channel.Rotate],
                        (false, "x") => [Channel.X],
                        (false, "y") => [Channel.Y],
                        (false, "scaleX") => [Channel.ScaleX],
                        (false, "scaleY") => [Channel.ScaleY],
                        (false, "scale") => [Channel.ScaleX, Channel.ScaleY],
                        (true, "frame") => [Channel.Frame],
                        (true, "alpha") => [Channel.Alpha],
                        _ => throw new InvalidDataException($"clip '{name}': {what} '{t.Name}' has no channel '{ch.Name}'"),
                    };
                    var curve = ReadCurve(ch.Value, $"clip '{name}', {what} '{t.Name}', '{ch.Name}'");
                    // Times rise, so the final one is the curve's latest. Curves ending at 0.6 and
                    // 1.2 leave last at 1.2, the duration used when the clip states none.
                    last = System.Math.Max(last, curve.Times[^1]);
                    foreach (var k in channels) timelines.Add(new Timeline(target, k, curve));
                }
            }
        }
        if (c.TryGetProperty("bones", out var b)) Add(b, bones, "bone", false);
        if (c.TryGetProperty("parts", out var p)) Add(p, parts, "part", true);
        float duration = c.TryGetProperty("duration", out var d) ? d.GetSingle() : last;
        // The negated comparison also rejects NaN. Zero must not pass: a looping clip would never
        // leave the completion loop in SkeletonAnimationState.Update. A clip whose keys all sit at
        // time 0 therefore has to state a duration.
        if (!(duration > 0f) || !float.IsFinite(duration)) throw new InvalidDataException($"clip '{name}' needs a positive duration");
        return new Clip { Name = name, Duration = duration, Timelines = timelines.ToArray() };
    }

    private static Curve ReadCurve(JsonElement keys, string where)
    {
        var times = new List<float>();
        var values = new List<float>();
        foreach (var k in keys.EnumerateArray())
        {
            if (k.GetArrayLength() != 2) throw new InvalidDataException($"{where}: a key is [time, value]");
            float t = k[0].GetSingle();
            // Equal times are refused too, since Sample divides by the gap between neighbouring
            // keys.
            if (times.Count > 0 && t <= times[^1]) throw new InvalidDataException($"{where}: key times must rise");
            times.Add(t);
            values.Add(k[1].GetSingle());
        }
        if (times.Count == 0) throw new InvalidDataException($"{where}: no keys");
        return new Curve { Times = times.ToArray(), Values = values.ToArray() };
    }

    private static Shape ReadShape(JsonElement e, string part)
    {
        var shape = new Shape();
        if (e.TryGetProperty("color", out var col)) shape.Color = ReadColor(col);
        var kind = Str(e, "shape") ?? "box";
        if (kind == "polygon")
        {
            if (!e.TryGetProperty("points", out var pts)) throw new InvalidDataException($"polygon part '{part}' has no points");
            shape.Outline = pts.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray();
            if (shape.Outline.Length < 3) throw new InvalidDataException($"polygon part '{part}' needs three points or more");
            // Points are taken as given, relative to the part's placement; "size" and "pivot" play
            // no role for a polygon.
            return shape;
        }
        var size = e.TryGetProperty("size", out var s) ? new Vector2(s[0].GetSingle(), s[1].GetSingle()) : throw new InvalidDataException($"part '{part}' has no size");
        var pivot = e.TryGetProperty("pivot", out var pv) ? new Vector2(pv[0].GetSingle(), pv[1].GetSingle()) : new Vector2(0.5f, 0.5f);
        // The lower left corner, placed so that the pivot lands on (0, 0). Size [30, 60] with
        // pivot [0.5, 0] gives x0 = -15 and y0 = 0, so the box spans x from -15 to 15 and y from 0
        // to 60.
        float x0 = -pivot.x * size.x, y0 = -pivot.y * size.y;
        switch (kind)
        {
            case "box":
                shape.Outline = [new(x0, y0), new(x0, y0 + size.y), new(x0 + size.x, y0 + size.y), new(x0 + size.x, y0)];
                break;
            case "ellipse":
                const int n = 20;
                shape.Outline = new Vector2[n];
                float cx = x0 + size.x / 2, cy = y0 + size.y / 2;
                for (int i = 0; i < n; i++)
                {
                    // Steps of 18 degrees from the right-hand edge. For size [20, 10] and a
                    // centred pivot, point 0 is (10, 0) and point 5 is about (0, 5).
                    float a = i * (2f * MathF.PI / n);
                    shape.Outline[i] = new Vector2(cx + MathF.Cos(a) * size.x / 2, cy + MathF.Sin(a) * size.y / 2);
                }
                break;
            default:
                throw new InvalidDataException($"part '{part}' has the unknown shape '{kind}' (box, ellipse or polygon)");
        }
        return shape;
    }

    /// <summary>
    /// Accepts an HTML colour string or an array of three or four fractions; a missing fourth one
    /// means opaque.
    /// </summary>
    private static Color32 ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(e.GetString()!, out var c) ? c : throw new InvalidDataException($"bad colour '{e.GetString()}'");
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Length is < 3 or > 4) throw new InvalidDataException("a colour is [r, g, b] or [r, g, b, a] (0..1)");
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// A missing key and a value that is not a string both give null, so callers either throw or
    /// use their default for the two alike.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback covers a missing key only. A value that is present but not a number throws, and
    /// Parse reports it as invalid data.
    /// </summary>
    private static float Num(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;
}
