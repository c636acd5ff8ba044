/*
 * Builds two skeletons as JSON node trees and writes each as indented text. Write goes through
 * Names and has Build pick the matching builder, which assembles bones, parts and clips from the
 * small helpers at the end of the class. Bones, parts and clips are tied together only by name
 * strings, so renaming a bone means changing its children's parent, its parts and its clip entries
 * too. A JSON node can have only one parent, so the helpers return a fresh node on every call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pagoda.Tools.Art;

/// <summary>
/// Builds the sample game's 2D skeletons (the ".skeleton.json" format of
/// <c>Pagoda.Engine.Services.SkeletonData</c>), in code, so they can always be made again:
/// <c>SkeletonArt.Write("game/content/Art/Skeletons")</c>.
/// <list type="bullet">
/// <item>"swordsman": a figure of boxes and ellipses facing right (feet at the origin, about 200
/// units tall) holding a sword; clips "idle" and "run" (looping), "attack1" (an overhead cut
/// that holds the blade out in front from 0.35 s to 1.35 s, 1.6 s in all) and "attack2" (a
/// thrust, 1.2 s);</item>
/// <item>"flying_sword": a glowing sword pointing along +y with a fading trail and the looping
/// clip "glow".</item>
/// </list>
/// </summary>
public static class SkeletonArt
{
    /// <summary>
    /// Each name is both a case in Build and the file name before ".skeleton.json";
    /// SkeletonsCommand also lists its output from here. A name added without a case in Build makes
    /// Write throw when it reaches it, with the earlier files already written.
    /// </summary>
    public static readonly string[] Names = ["swordsman", "flying_sword"];

    public static void Write(string folder)
    {
        // Also creates missing parent folders and does nothing when the folder exists;
        // WriteAllText would throw on a missing one.
        Directory.CreateDirectory(folder);
        // Build runs before the file is opened, so a name it rejects leaves an existing file
        // untouched. Otherwise the old content is replaced.
        foreach (var name in Names) File.WriteAllText(Path.Combine(folder, name + ".skeleton.json"), Build(name));
    }

    /// <summary>The file text of one of <see cref="Names"/>.</summary>
    public static string Build(string name) => (name switch
    {
        "swordsman" => Swordsman(),
        "flying_sword" => FlyingSword(),
        _ => throw new ArgumentException($"No skeleton named '{name}'.", nameof(name)),
    }).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>
    /// Skin colours the head, right arm and right hand, and Gold the guard and pommel, so a change
    /// to either shows on several parts.
    /// </summary>
    private const string Skin = "#f0c8a0", SkinShade = "#c99a7a", Tunic = "#b03030", Steel = "#dfe6ee", Gold = "#d8b040";

    /// <summary>
    /// Bone offsets add up from the parent: hip 95 plus head 72 puts the head bone at 167, and the
    /// helmet tops out at 209. Channel values are offsets from this rest pose, which is why the
    /// hip's y keys stay near 0 rather than 95. Rotations add up along the chain too: in the hold
    /// of "attack1", torso -12, arm 95, hand -75 and sword -110 give -102, turning the blade from
    /// straight up to forward and 12 degrees down. The looping clips start and end on equal values,
    /// so they repeat without a jump.
    /// </summary>
    private static JsonObject Swordsman() => new()
    {
        ["bones"] = new JsonArray(
            Bone("root", null, 0, 0),
            Bone("hip", "root", 0, 95),
            Bone("legL", "hip", -9, 0),
            Bone("legR", "hip", 9, 0),
            Bone("torso", "hip", 0, 0),
            Bone("head", "torso", 0, 72),
            Bone("armL", "torso", -4, 64),
            Bone("armR", "torso", 6, 64),
            Bone("hand", "armR", 0, -52),
            // The blade runs along the sword bone's +y; turned so it points forward and a little down from a hanging arm.
            Bone("sword", "hand", 0, 0, -110)),
        ["parts"] = new JsonArray(
            Box("armL", "armL", 14, 52, 0.5f, 1, SkinShade),
            Box("legL", "legL", 18, 95, 0.5f, 1, "#2e3a5a"),
            Box("legR", "legR", 18, 95, 0.5f, 1, "#3a4a70"),
            Box("torso", "torso", 40, 72, 0.5f, 0, Tunic),
            Box("belt", "torso", 42, 8, 0.5f, 0.5f, "#5a3a1a", y: 6),
            Ellipse("head", "head", 34, 38, 0.5f, 0, Skin),
            Polygon("helmet", "head", "#707880", (-19, 22), (-17, 34), (-8, 42), (8, 42), (17, 34), (19, 22)),
            Polygon("blade", "sword", Steel, (-5, 3), (5, 3), (5, 80), (0, 92), (-5, 80)),
            Box("grip", "sword", 6, 20, 0.5f, 1, "#6a4020"),
            Box("guard", "sword", 26, 6, 0.5f, 0.5f, Gold),
            Ellipse("pommel", "sword", 10, 10, 0.5f, 0.5f, Gold, y: -22),
            Box("armR", "armR", 14, 52, 0.5f, 1, Skin),
            Ellipse("handR", "hand", 15, 15, 0.5f, 0.5f, Skin)),
        ["clips"] = new JsonObject
        {
            ["idle"] = Clip(1.6f, new()
            {
                ["torso"] = Channels(("rotate", [(0, 0), (0.8f, 2), (1.6f, 0)])),
                ["hip"] = Channels(("y", [(0, 0), (0.8f, -2), (1.6f, 0)])),
                ["armL"] = Channels(("rotate", [(0, 0), (0.8f, -4), (1.6f, 0)])),
                ["armR"] = Channels(("rotate", [(0, 0), (0.8f, 3), (1.6f, 0)])),
            }),
            ["run"] = Clip(0.6f, new()
            {
                ["legL"] = Channels(("rotate", [(0, 30), (0.3f, -30), (0.6f, 30)])),
                ["legR"] = Channels(("rotate", [(0, -30), (0.3f, 30), (0.6f, -30)])),
                ["armL"] = Channels(("rotate", [(0, -25), (0.3f, 25), (0.6f, -25)])),
                ["armR"] = Channels(("rotate", [(0, 15), (0.3f, -10), (0.6f, 15)])),
                ["hip"] = Channels(("y", [(0, 0), (0.15f, 5), (0.3f, 0), (0.45f, 5), (0.6f, 0)])),
                ["torso"] = Channels(("rotate", [(0, -6)])),
            }),
            // Wind up overhead, cut down to the front, hold the blade out, come back.
            ["attack1"] = Clip(1.6f, new()
            {
                ["armR"] = Channels(("rotate", [(0, 0), (0.25f, 200), (0.35f, 95), (1.35f, 95), (1.6f, 0)])),
                ["hand"] = Channels(("rotate", [(0, 0), (0.25f, 40), (0.35f, -75), (1.35f, -75), (1.6f, 0)])),
                ["torso"] = Channels(("rotate", [(0, 0), (0.25f, 8), (0.35f, -12), (1.35f, -12), (1.6f, 0)])),
                ["hip"] = Channels(("x", [(0, 0), (0.35f, 12), (1.35f, 12), (1.6f, 0)])),
                ["legL"] = Channels(("rotate", [(0, 0), (0.35f, -25), (1.35f, -25), (1.6f, 0)])),
                ["legR"] = Channels(("rotate", [(0, 0), (0.35f, 25), (1.35f, 25), (1.6f, 0)])),
            }),
            ["attack2"] = Clip(1.2f, new()
            {
                ["armR"] = Channels(("rotate", [(0, 0), (0.15f, 60), (0.3f, 90), (0.9f, 90), (1.2f, 0)])),
                ["hand"] = Channels(("rotate", [(0, 0), (0.3f, -70), (0.9f, -70), (1.2f, 0)])),
                ["hip"] = Channels(("x", [(0, 0), (0.3f, 25), (0.9f, 25), (1.2f, 0)])),
                ["legR"] = Channels(("rotate", [(0, 0), (0.3f, 35), (0.9f, 35), (1.2f, 0)])),
            }),
        },
    };

    /// <summary>
    /// The trail starts at y -20, where the 20-unit grip ends. "glow" is put together by hand
    /// because it animates a part, while Clip only writes a "bones" map; its alpha ends on the 0.5
    /// it starts with, so the loop has no jump.
    /// </summary>
    private static JsonObject FlyingSword() => new()
    {
        ["bones"] = new JsonArray(Bone("root", null, 0, 0)),
        ["parts"] = new JsonArray(
            Polygon("trail", "root", "#60e0ff80", (-9, -20), (9, -20), (0, -110)),
            Polygon("blade", "root", "#c8f8ff", (-7, 4), (7, 4), (7, 62), (0, 78), (-7, 62)),
            Box("guard", "root", 30, 7, 0.5f, 0.5f, "#ffd040"),
            Box("grip", "root", 7, 20, 0.5f, 1, "#7a4a20")),
        ["clips"] = new JsonObject
        {
            ["glow"] = new JsonObject
            {
                ["duration"] = 0.6f,
                ["parts"] = new JsonObject { ["trail"] = Channels(("alpha", [(0, 0.5f), (0.3f, 1), (0.6f, 0.5f)])) },
            },
        },
    };

    private static JsonObject Bone(string name, string? parent, float x, float y, float rotation = 0)
    {
        var b = new JsonObject { ["name"] = name };
        // A root passes null and gets no "parent" key at all, rather than a null value.
        if (parent != null) b["parent"] = parent;
        b["x"] = x;
        b["y"] = y;
        // Left out when zero, so a missing key means no turn; here only the sword writes one.
        if (rotation != 0) b["rotation"] = rotation;
        return b;
    }

    /// <summary>
    /// The pivot is the fraction of the size that sits on the bone: py 1 hangs the box below it, py
    /// 0 stands it on top. A leg of height 95 with py 1 therefore reaches from the hip at 95 down
    /// to the ground.
    /// </summary>
    private static JsonObject Box(string name, string bone, float w, float h, float px, float py, string color, float y = 0) =>
        Sized("box", name, bone, w, h, px, py, color, y);

    /// <summary>
    /// The size is the full width and height, so the pommel, 10 high and centred at y -22, spans
    /// -27 to -17 and overlaps the end of the grip.
    /// </summary>
    private static JsonObject Ellipse(string name, string bone, float w, float h, float px, float py, string color, float y = 0) =>
        Sized("ellipse", name, bone, w, h, px, py, color, y);

    private static JsonObject Sized(string shape, string name, string bone, float w, float h, float px, float py, string color, float y)
    {
        var p = new JsonObject { ["name"] = name, ["bone"] = bone, ["shape"] = shape, ["size"] = new JsonArray(w, h), ["pivot"] = new JsonArray(px, py), ["color"] = color };
        if (y != 0) p["y"] = y;
        return p;
    }

    /// <summary>
    /// Points are in the bone's own space, with no size or pivot, so moving the shape means
    /// changing every point.
    /// </summary>
    private static JsonObject Polygon(string name, string bone, string color, params (float X, float Y)[] points) => new()
    {
        ["name"] = name,
        ["bone"] = bone,
        ["shape"] = "polygon",
        ["points"] = new JsonArray(points.Select(p => (JsonNode)new JsonArray(p.X, p.Y)).ToArray()),
        ["color"] = color,
    };

    private static JsonObject Clip(float duration, Dictionary<string, JsonObject> bones)
    {
        var b = new JsonObject();
        // Attaches each node to this clip; a Channels result already used under another bone would
        // throw here.
        foreach (var (k, v) in bones) b[k] = v;
        return new JsonObject { ["duration"] = duration, ["bones"] = b };
    }

    /// <summary>
    /// Turns ("alpha", [(0, 0.5), (0.3, 1)]) into "alpha": [[0, 0.5], [0.3, 1]]. Keys are written
    /// in the order given, without sorting, so list them by time; a channel named twice keeps only
    /// its last keys.
    /// </summary>
    private static JsonObject Channels(params (string Channel, (float T, float V)[] Keys)[] channels)
    {
        var o = new JsonObject();
        foreach (var (ch, keys) in channels)
            o[ch] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(k.T, k.V)).ToArray());
        return o;
    }
}
