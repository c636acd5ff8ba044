/*
 * Stateless static helpers for scene objects, listeners, logging and text conversion. Most
 * GameObject overloads forward to the Transform versions, and the listener overloads that take a
 * name go through Target, which resolves the object before the delegate is assigned. Parsing of
 * vectors runs downward from ToArray to ToList to ToVector3, then through Piece to ToFloat, so an
 * unreadable number is logged by Fail and becomes 0 without stopping the rest. Formatting and the
 * precision helpers build on Text, whose digits decide the rounding. No method has to be called
 * before another.
 */
using System.Globalization;
using System.Text;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace CustomET;

/// <summary>
/// Short operations scripts run on scene objects (positions, child lookup, pointer listeners,
/// geometry, the log switch) and the conversions between "1,2,3" style texts and values.
/// The conversions never throw: bad input logs an error in one colour-tagged format and
/// gives a neutral value. Numbers use the point as decimal separator. Main thread only.
/// </summary>
public static class ExtensionTool
{
    /// <summary>
    /// Passed to the numeric parsing and formatting calls, so "1.5" reads and prints the same on a
    /// device whose locale writes a decimal comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- positions ----

    public static void SetLocalPosX(Transform t, float value) { var p = t.LocalPosition; p.x = value; t.LocalPosition = p; }
    /// <summary>
    /// The vector is read, changed in one component and assigned back through the property, so the
    /// other two axes keep their values.
    /// </summary>
    public static void SetLocalPosY(Transform t, float value) { var p = t.LocalPosition; p.y = value; t.LocalPosition = p; }
    public static void SetLocalPosZ(Transform t, float value) { var p = t.LocalPosition; p.z = value; t.LocalPosition = p; }
    public static void SetPosX(Transform t, float value) { var p = t.Position; p.x = value; t.Position = p; }
    public static void SetPosY(Transform t, float value) { var p = t.Position; p.y = value; t.Position = p; }
    public static void SetPosZ(Transform t, float value) { var p = t.Position; p.z = value; t.Position = p; }
    public static void SetLocalPos(Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    public static void SetPos(Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);

    public static void SetLocalPosX(GameObject go, float value) => SetLocalPosX(go.Transform, value);
    public static void SetLocalPosY(GameObject go, float value) => SetLocalPosY(go.Transform, value);
    public static void SetLocalPosZ(GameObject go, float value) => SetLocalPosZ(go.Transform, value);
    public static void SetPosX(GameObject go, float value) => SetPosX(go.Transform, value);
    public static void SetPosY(GameObject go, float value) => SetPosY(go.Transform, value);
    public static void SetPosZ(GameObject go, float value) => SetPosZ(go.Transform, value);
    public static void SetLocalPos(GameObject go, float x, float y, float z) => SetLocalPos(go.Transform, x, y, z);
    public static void SetPos(GameObject go, float x, float y, float z) => SetPos(go.Transform, x, y, z);

    public static void ResetLocalTransformation(Transform t)
    {
        t.LocalPosition = Vector3.zero;
        t.LocalEulerAngles = Vector3.zero;
        t.LocalScale = Vector3.one;
    }

    public static void ResetLocalTransformation(GameObject go) => ResetLocalTransformation(go.Transform);

    /// <summary>
    /// Does the same full reset as the method above; the listener methods ending in Pass, by
    /// contrast, add a transform change of their own.
    /// </summary>
    public static void ResetLocalTransformationPass(GameObject go) => ResetLocalTransformation(go.Transform);

    // ---- lookup ----

    /// <summary>
    /// The first transform named (or at the relative path) <paramref name="name"/> under
    /// <paramref name="parent"/>, depth first; when there is none, a new child "nullGameObject"
    /// is made and returned, so the answer is never null.
    /// </summary>
    public static Transform FindChildByName(Transform parent, string name)
    {
        var found = Search(parent, name);
        if (found != null) return found;
        // Callers cannot detect a miss by testing for null, and repeating a lookup that misses
        // adds one more placeholder each time.
        var placeholder = new GameObject("nullGameObject");
        if (parent != null) placeholder.Transform.SetParent(parent, false);
        return placeholder.Transform;
    }

    /// <summary>
    /// A null go is passed on as a null parent, so the result is a placeholder that was given no
    /// parent.
    /// </summary>
    public static GameObject FindChildByName(GameObject go, string name) => FindChildByName(go?.Transform!, name).GameObject;

    /// <summary>
    /// Find is asked at each node before any child is entered, so a match it reports for the parent
    /// wins over one that only a deeper call would reach. A null parent or empty name ends as "not
    /// found", which the caller turns into a placeholder.
    /// </summary>
    private static Transform? Search(Transform? parent, string name)
    {
        if (parent == null || string.IsNullOrEmpty(name)) return null;
        var direct = parent.Find(name);
        if (direct != null) return direct;
        for (int i = 0; i < parent.ChildCount; i++)
            if (Search(parent.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    // ---- listeners ----

    public static void SetClickEventListener(GameObject go, EventTrigger.PointerEventDelegate callBack) => EventTrigger.Get(go).onClick = callBack;
    /// <summary>
    /// The delegate is assigned with = and not +=, so a second call replaces the earlier handler,
    /// and null clears it.
    /// </summary>
    public static void SetDownEventListener(GameObject go, EventTrigger.PointerEventDelegate callBack) => EventTrigger.Get(go).onDown = callBack;
    public static void SetUpEventListener(GameObject go, EventTrigger.PointerEventDelegate callBack) => EventTrigger.Get(go).onUp = callBack;
    public static void SetEnterEventListener(GameObject go, EventTrigger.PointerEventDelegate callBack) => EventTrigger.Get(go).onEnter = callBack;
    public static void SetExitEventListener(GameObject go, EventTrigger.PointerEventDelegate callBack) => EventTrigger.Get(go).onExit = callBack;
    public static void SetSelectEventListener(GameObject go, EventTrigger.VoidDelegate callBack) => EventTrigger.Get(go).onSelect = callBack;
    public static void SetUpdateSelectEventListener(GameObject go, EventTrigger.VoidDelegate callBack) => EventTrigger.Get(go).onUpdateSelect = callBack;

    /// <summary>
    /// Returns the object that received the listener. When the name is missing that is a new
    /// placeholder, so the call still succeeds but the handler sits on an object the scene did not
    /// have before.
    /// </summary>
    public static GameObject SetClickEventListener(GameObject go, string goName, EventTrigger.PointerEventDelegate callBack) => Target(go, goName, t => t.onClick = callBack);
    public static GameObject SetDownEventListener(GameObject go, string goName, EventTrigger.PointerEventDelegate callBack) => Target(go, goName, t => t.onDown = callBack);
    public static GameObject SetUpEventListener(GameObject go, string goName, EventTrigger.PointerEventDelegate callBack) => Target(go, goName, t => t.onUp = callBack);
    public static GameObject SetEnterEventListener(GameObject go, string goName, EventTrigger.PointerEventDelegate callBack) => Target(go, goName, t => t.onEnter = callBack);
    public static GameObject SetExitEventListener(GameObject go, string goName, EventTrigger.PointerEventDelegate callBack) => Target(go, goName, t => t.onExit = callBack);
    public static GameObject SetSelectEventListener(GameObject go, string goName, EventTrigger.VoidDelegate callBack) => Target(go, goName, t => t.onSelect = callBack);
    public static GameObject SetUpdateSelectEventListener(GameObject go, string goName, EventTrigger.VoidDelegate callBack) => Target(go, goName, t => t.onUpdateSelect = callBack);

    /// <summary>
    /// Besides setting the handler, this puts the object's local scale back to one.
    /// </summary>
    public static void SetDownEventListenerPass(GameObject go, EventTrigger.PointerEventDelegate callBack)
    {
        EventTrigger.Get(go).onDown = callBack;
        go.Transform.LocalScale = Vector3.one;
    }

    /// <summary>
    /// Besides setting the handler, this moves the object to its parent's origin.
    /// </summary>
    public static void SetEnterEventListenerPass(GameObject go, EventTrigger.PointerEventDelegate callBack)
    {
        EventTrigger.Get(go).onEnter = callBack;
        go.Transform.LocalPosition = Vector3.zero;
    }

    // go itself when it carries the name, else the (possibly new placeholder) child of that name.
    private static GameObject Target(GameObject go, string goName, Action<EventTrigger> set)
    {
        // The name of go is tested here because the search below looks only beneath its starting
        // transform.
        var target = go.Name == goName ? go : FindChildByName(go, goName);
        set(EventTrigger.Get(target));
        return target;
    }

    // ---- geometry and the log switch ----

    /// <summary>The point at angle <paramref name="theta"/> (radians) on the circle round <paramref name="center"/>; z is 0.</summary>
    public static Vector3 CalculateAngleToPoint(Vector3 center, float radius, float theta) =>
        new(center.x + radius * MathF.Cos(theta), center.y + radius * MathF.Sin(theta), 0);

    /// <summary>Logger on, then 0 off again, 1 errors only, 2 warnings and errors, 3 everything; other values keep the filter.</summary>
    public static void DebugOpen(int openType)
    {
        Log.Enabled = true;
        switch (openType)
        {
            // The filter is left alone, so a later call with an unlisted value such as 9 turns
            // logging back on at the level chosen before.
            case 0: Log.Enabled = false; break;
            case 1: Log.Filter = LogType.Error; break;
            case 2: Log.Filter = LogType.Warning; break;
            case 3: Log.Filter = LogType.Log; break;
        }
    }

    // ---- text conversions ----

    public static int ToInt(string str)
    {
        // Surrounding spaces and a leading sign are accepted, so " -12 " gives -12. Null, "",
        // "1.5" and an overflow such as "3000000000" are logged and give 0, which a caller cannot
        // tell from a real "0".
        if (int.TryParse(str, NumberStyles.Integer, Inv, out var v)) return v;
        Fail(str, "int");
        return 0;
    }

    public static float ToFloat(string str)
    {
        // Exponents are accepted, so "1e3" gives 1000, but group separators are not: "1,000" is
        // logged and gives 0.
        if (float.TryParse(str, NumberStyles.Float, Inv, out var v)) return v;
        Fail(str, "float");
        return 0f;
    }

    public static bool ToBool(string str)
    {
        // Accepts "true" and "false" in any letter case; "1" and "0" are logged and give false.
        if (bool.TryParse(str, out var v)) return v;
        Fail(str, "bool");
        return false;
    }

    /// <summary>
    /// The point is refused as separator because it is the decimal sign inside the numbers. With
    /// ',' the text "1,2" gives (1, 2, 0) without an error, "1,,3" logs the empty piece and gives
    /// (1, 0, 3), and pieces after the third are ignored.
    /// </summary>
    public static Vector3 ToVector3(string str, char split)
    {
        if (split == '.') { Error("the char \".\" cannot be split."); return Vector3.zero; }
        if (string.IsNullOrEmpty(str)) return Vector3.zero;
        var p = str.Split(split);
        return new Vector3(Piece(p, 0), Piece(p, 1), Piece(p, 2));
    }

    /// <summary>
    /// Texts hold channels from 0 to 255, divided here to the 0 to 1 scale. A missing fourth piece
    /// leaves alpha 0, so "255,128,0" is fully transparent.
    /// </summary>
    public static Color ToColor(string str, char split)
    {
        if (split == '.') { Error("the char \".\" cannot be split."); return new Color(0, 0, 0, 0); }
        if (string.IsNullOrEmpty(str)) return new Color(0, 0, 0, 0);
        var p = str.Split(split);
        return new Color(Piece(p, 0) / 255f, Piece(p, 1) / 255f, Piece(p, 2) / 255f, Piece(p, 3) / 255f);
    }

    public static Vector3[]? ToArray(string str, char v3Split, char coordinateSplit) => ToList(str, v3Split, coordinateSplit)?.ToArray();

    public static List<Vector3>? ToList(string str, char v3Split, char coordinateSplit)
    {
        // No text gives null, not an empty list, and ToArray passes that null on.
        if (string.IsNullOrEmpty(str)) return null;
        var pieces = str.Split(v3Split);
        var list = new List<Vector3>(pieces.Length);
        foreach (var piece in pieces)
        {
            // ToVector3 takes empty text as zero silently, so the error is logged here. Adding a
            // zero keeps later positions aligned: "1,2,3||4,5,6" split by '|' gives three entries.
            if (piece.Length == 0) { Fail(piece, "Vector3"); list.Add(Vector3.zero); }
            else list.Add(ToVector3(piece, coordinateSplit));
        }
        return list;
    }

    public static string? ToString(Vector3 v3, char split)
    {
        if (split == '.') { Error("the char \".\" cannot be split."); return null; }
        return Text(v3.x) + split + Text(v3.y) + split + Text(v3.z);
    }

    /// <summary>
    /// Reverses the scaling of ToColor without rounding to whole numbers, so a channel of 0.5 is
    /// written as 127.5.
    /// </summary>
    public static string? ToString(Color color, char split)
    {
        if (split == '.') { Error("the char \".\" cannot be split."); return null; }
        return Text(color.r * 255) + split + Text(color.g * 255) + split + Text(color.b * 255) + split + Text(color.a * 255);
    }

    /// <summary>
    /// An empty sequence gives "", which ToList reads back as null.
    /// </summary>
    public static string? ToString(IEnumerable<Vector3>? v3, char v3Split, char coordinateSplit)
    {
        if (v3 == null) return null;
        var sb = new StringBuilder();
        bool first = true;
        foreach (var v in v3)
        {
            if (!first) sb.Append(v3Split);
            sb.Append(ToString(v, coordinateSplit));
            first = false;
        }
        return sb.ToString();
    }

    /// <summary>
    /// <paramref name="value"/> for display. Precision 1 or more: the integer part cut down to a
    /// multiple of the whole step (a step of 10 or more loses its last digit). Below 1: as many
    /// decimals as the precision names, rounded half away from zero on the decimal text.
    /// </summary>
    public static string SetPrecisionToString(float value, float precision)
    {
        if (precision >= 1)
        {
            int step = (int)precision;
            // A precision of 25 becomes a step of 20. The step stays at least 1, so the division
            // below cannot be by zero.
            if (step >= 10) step -= step % 10;
            int whole = (int)value;
            // Integer division drops the remainder towards zero: with step 20, 47.9 gives 40 and
            // -47.9 gives -40.
            return (whole / step * step).ToString(Inv);
        }
        int d = Decimals(precision);
        // Rounding works on the printed digits, not the binary value. The float nearest 1.005 lies
        // slightly below it, yet with precision 0.01 it prints as "1.005" and rounds to "1.01".
        var t = Text(value);
        int dot = t.IndexOf('.');
        if (dot < 0) return t + "." + new string('0', d);
        string i = t[..dot], f = t[(dot + 1)..];
        // Too few digits to round, so zeros fill up: 1.5 with precision 0.001 gives "1.500". Past
        // this line f[d] exists.
        if (f.Length <= d) return i + "." + f.PadRight(d, '0');
        var k = f[..d];
        // Only the first dropped digit decides.
        if (f[d] <= '4') return i + "." + k;
        var digits = k.ToCharArray();
        // Carries the round-up leftwards: for 1.296 with precision 0.01 the kept "29" turns its 9
        // into 0 and its 2 into 3, giving "1.30".
        int at = d - 1;
        while (at >= 0 && digits[at] == '9') digits[at--] = '0';
        if (at >= 0) { digits[at]++; return i + "." + new string(digits); }
        // All nines: the fraction wraps to zeros and the whole part grows away from zero.
        bool negative = i.StartsWith('-');
        // The sign is taken off before parsing because "-0" would lose it as a number: -0.996 with
        // precision 0.01 becomes magnitude 1 and then "-1.00".
        long magnitude = long.Parse(negative ? i[1..] : i, Inv) + 1;
        return (negative ? "-" : "") + magnitude.ToString(Inv) + "." + new string(digits);
    }

    /// <summary>
    /// Goes through the text and back, so the result is the float nearest the rounded decimal;
    /// trailing zeros have no effect.
    /// </summary>
    public static float SetPrecision(float value, float precision) =>
        float.Parse(SetPrecisionToString(value, precision), NumberStyles.Float, Inv);

    // The decimals a precision below 1 names: digits after its point, or the exponent of 1E-05.
    private static int Decimals(float precision)
    {
        // Only the count of digits matters: 0.01 and 0.25 both mean two decimals, and values are
        // not snapped to multiples of 0.25.
        var t = Text(precision);
        int e = t.IndexOfAny(['E', 'e']);
        if (e >= 0) return System.Math.Abs(int.Parse(t[(e + 1)..], NumberStyles.AllowLeadingSign, Inv));
        int dot = t.IndexOf('.');
        return dot < 0 ? 0 : t.Length - dot - 1;
    }

    /// <summary>The default text of a float: shortest general form, at most 7 significant digits.</summary>
    public static string Text(float f) => f.ToString("G7", Inv);

    /// <summary>
    /// A missing piece is a silent 0, while a piece that is present but unreadable is logged by
    /// ToFloat.
    /// </summary>
    private static float Piece(string[] pieces, int i) => i < pieces.Length ? ToFloat(pieces[i]) : 0f;

    /// <summary>
    /// Only logs; the caller supplies the neutral value itself.
    /// </summary>
    private static void Fail(string piece, string type) => Error("The string \"" + piece + "\" connot be parsed to " + type + ".");

    private static void Error(string message) => Log.Error("<color=#00ff00ff>Error: " + message + "</color>");
}
