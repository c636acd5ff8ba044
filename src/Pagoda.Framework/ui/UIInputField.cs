using System.Text.RegularExpressions;
using Pagoda.Engine.UI.Controls;

/// <summary>
/// An input field that refuses emoji and any character a pattern of <see cref="patterns"/>
/// matches. Characters are tested one UTF-16 unit at a time, so both halves of a character
/// outside the basic plane meet "\p{Cs}" and are refused.
/// </summary>
public class UIInputField : InputField
{
    public List<Regex> patterns = new();

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    /// <summary>Adds the two emoji patterns and installs the per-character check.</summary>
    public void Init()
    {
        AddPatterns(@"\p{Cs}");
        AddPatterns(@"[\u2702-\u27B0]");
        OnValidateInput = MyOnValidateInput;
    }

    /// <summary>Whether any pattern matches somewhere in <paramref name="s"/>.</summary>
    public bool CheckIsEmoji(string s)
    {
        foreach (var p in patterns)
            if (p.IsMatch(s)) return true;
        return false;
    }

    public void AddPatterns(string s) => patterns.Add(new Regex(s, RegexOptions.CultureInvariant));

    /// <summary>Removes every pattern (the argument is not used).</summary>
    public void ClearPatterns(string s) => patterns.Clear();

    /// <summary>The validation hook: 0 refuses <paramref name="addedChar"/>.</summary>
    public char MyOnValidateInput(string text, int charIndex, char addedChar)
    {
        if (patterns.Count == 0) return addedChar;
        return CheckIsEmoji(addedChar.ToString()) ? '\0' : addedChar;
    }
}
