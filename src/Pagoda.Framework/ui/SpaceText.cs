using Pagoda.Engine.Core;
using Pagoda.Engine.UI;

/// <summary>
/// Keeps the text on this object from wrapping at spaces: whenever its geometry is marked
/// dirty, ordinary spaces become no-break spaces. The second pass finds none and assigns the
/// same string, which the text ignores, so the loop ends there.
/// </summary>
public class SpaceText : Behaviour
{
    public static readonly string no_breaking_space = "\u00A0";

    public Text? text;
    private Action? _callback;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text == null) return;
        _callback = OnTextChanged;
        text.RegisterDirtyVerticesCallback(_callback);
        OnTextChanged();
    }

    protected override void OnDestroy()
    {
        if (text != null && _callback != null) text.UnregisterDirtyVerticesCallback(_callback);
    }

    private void OnTextChanged()
    {
        if (text == null) return;
        var value = text.Value;
        if (value.Contains(' ')) text.Value = value.Replace(" ", no_breaking_space);
    }
}
