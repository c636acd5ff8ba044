using Pagoda.Engine.Core;
using Pagoda.Engine.UI;

/// <summary>
/// Sets the characters of the text on this object in vertical columns: top to bottom, the
/// columns from right to left, one column per laid-out line. The last character of every line
/// but the last (its line break or wrapping space) stays where the layout put it. The glyph
/// advance, kerning and the text's alignment are not used.
/// </summary>
public class VirticalText : Behaviour, IMeshModifier
{
    /// <summary>Distance between the characters of a column, in font sizes.</summary>
    public float spacing = 1;

    public float spacingLine;
    public float spacingText;
    public float offsetX;
    public float offsetY;

    public void ModifyMesh(MeshBuilder vh)
    {
        if (!IsActiveAndEnabled) return;
        var text = GetComponent<Text>();
        if (text == null) return;
        var layout = text.Layout;
        int fontSize = text.FontSize;
        var size = ((RectTransform)Transform).SizeDelta;
        spacingLine = text.LineSpacing * fontSize;
        spacingText = spacing * fontSize;
        offsetX = size.x * 0.5f - fontSize / 2;
        offsetY = size.y * 0.5f - fontSize / 2;
        var lines = layout.Lines;
        int visible = layout.VisibleCharacterCount;
        for (int line = 0; line < lines.Count; line++)
        {
            int start = lines[line].StartCharIndex;
            if (line + 1 < lines.Count)
            {
                int next = lines[line + 1].StartCharIndex;
                for (int i = start; i < next - 1; i++)
                    UIRawImageLogic.ModifyText(vh, i, i - start, line, spacingLine, spacingText, offsetX, offsetY);
            }
            else
            {
                for (int i = start; i < visible; i++)
                    UIRawImageLogic.ModifyText(vh, i, i - start, line, spacingLine, spacingText, offsetX, offsetY);
            }
        }
    }
}
