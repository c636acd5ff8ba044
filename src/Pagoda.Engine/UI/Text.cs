using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI;

/// <summary>
/// Draws a string in its rect with a font (the run's default font when none is set):
/// alignment on nine anchors, line spacing, horizontal wrapping and vertical truncation.
/// The mesh has four vertices per character, invisible characters included (see
/// <see cref="TextGenerator"/>), and <see cref="Layout"/> holds the lines and the visible
/// character count of the last rebuild. Rich-text markup is not interpreted.
/// </summary>
public class Text : MaskableGraphic
{
    private string _value = "";
    private Font? _font;
    private Font? _subscribed;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private readonly TextLayout _layout = new();
    private readonly Action<Font> _onAtlas;

    public Text() { _onAtlas = _ => SetVerticesDirty(); }

    /// <summary>The string shown. Setting an identical string does nothing.</summary>
    public string Value
    {
        get => _value;
        set { value ??= ""; if (string.Equals(_value, value, StringComparison.Ordinal)) return; _value = value; SetVerticesDirty(); }
    }

    /// <summary>The font (null: <see cref="Assets.Font.Default"/>).</summary>
    public Font? Font
    {
        get => _font;
        set { if (ReferenceEquals(_font, value)) return; _font = value; Subscribe(); SetAllDirty(); }
    }

    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; Subscribe(); SetAllDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; SetVerticesDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; SetVerticesDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow == value) return; _verticalOverflow = value; SetVerticesDirty(); } }

    /// <summary>The font actually drawn: the chosen (or default) font's variant for <see cref="FontStyle"/>.</summary>
    public Font ActiveFont => (_font ?? Assets.Font.Default).GetVariant(_fontStyle);

    public override Texture? MainTexture => ActiveFont.Atlas;

    /// <summary>Lines and visible characters as of the last rebuild.</summary>
    public TextLayout Layout => _layout;

    /// <summary>Width the text needs on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth => TextGenerator.Measure(_value, Settings(new Rect(0, 0, 0, 0)) with { HorizontalOverflow = HorizontalWrapMode.Overflow }).x;

    /// <summary>Height the text needs when wrapped at the rect's current width.</summary>
    public float PreferredHeight => TextGenerator.Measure(_value, Settings(GetPixelAdjustedRect())).y;

    /// <summary>The settings a rebuild lays the text out with.</summary>
    public TextGenerationSettings Settings(Rect rect) => new()
    {
        Font = _font ?? Assets.Font.Default,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        Color = Color,
        Rect = rect,
        ScaleFactor = (Canvas ?? GameObject.GetComponentInParent<Canvas>())?.RootCanvas.ScaleFactor ?? 1f,
    };

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        TextGenerator.Populate(_value, Settings(GetPixelAdjustedRect()), mesh, _layout);
    }

    protected override void OnEnable()
    {
        Subscribe();
        base.OnEnable();
    }

    // The atlas subscription outlives a disable (a list's cells switch off and on as they scroll;
    // each change of a font's handler list would allocate) and ends with the text.
    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Subscribe()
    {
        if (!IsActiveAndEnabled && _subscribed == null) return;
        var f = ActiveFont;
        if (ReferenceEquals(f, _subscribed)) return;
        Unsubscribe();
        f.AtlasRebuilt += _onAtlas;
        _subscribed = f;
    }

    private void Unsubscribe()
    {
        if (_subscribed != null) _subscribed.AtlasRebuilt -= _onAtlas;
        _subscribed = null;
    }
}
