using System.Numerics;
using System.Text;

namespace Vandel.Engine;

/// <summary>Where a text sits in its rectangle; the values are the bits the page reads.</summary>
public enum TextAlignment : byte
{
    BottomLeft = 0,
    BottomCenter = 1,
    BottomRight = 2,
    MiddleLeft = 4,
    MiddleCenter = 5,
    MiddleRight = 6,
    TopLeft = 8,
    TopCenter = 9,
    TopRight = 10,
}

/// <summary>
/// A line or block of text in the object's rectangle, less <see cref="Margins"/>. The font size is in
/// canvas units. The page draws it as plain text: with <see cref="RichText"/> on, markup tags such as
/// &lt;b&gt; or &lt;color=#fff&gt; are left out of what is drawn (&lt;br&gt; becomes a line break), so
/// text from a translation file can never reach the page as markup. Texts are no raycast targets
/// unless asked, so a label never takes a press from what lies below it.
/// </summary>
public sealed class Text : UiGraphic
{
    private string _value = "";
    private bool _richText = true;
    private string? _drawn;

    public Text() => RaycastTarget = false;

    /// <summary>The text as written (markup included).</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _value)) return;
            _value = value;
            _drawn = null;
            InterfaceChanged();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set { _fontSize = value; InterfaceChanged(); }
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set { _alignment = value; InterfaceChanged(); }
    }

    private int _fontSize = 36;
    private TextAlignment _alignment = TextAlignment.MiddleCenter;
    private float _outline;
    private Vector4 _margins;

    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _drawn = null;
            InterfaceChanged();
        }
    }

    /// <summary>
    /// An outline round the letters, in the text's own colour, as opaque as the text's alpha times
    /// this (at most fully opaque); 0 draws none. A faint text keeps a crisp edge that reads on its
    /// ground, and fades in and out with the text.
    /// </summary>
    public float Outline
    {
        get => _outline;
        set { _outline = value; InterfaceChanged(); }
    }

    /// <summary>Inset of the text area from the rectangle's edges: left, bottom, right, top, in canvas units.</summary>
    public Vector4 Margins
    {
        get => _margins;
        set { _margins = value; InterfaceChanged(); }
    }

    /// <summary>What the page is given to draw.</summary>
    public string DrawnValue => _drawn ??= _richText ? StripMarkup(_value) : _value;

    internal override void Emit(FrameOutput output, in UiDrawContext context, in Rect local, in Matrix3x2 toCanvas)
    {
        string s = DrawnValue;
        if (s.Length == 0 || FontSize <= 0) return;
        Vector4 m = Margins;
        var inner = Rect.FromMinMax(local.Min + new Vector2(m.X, m.Y), local.Max - new Vector2(m.Z, m.W));
        if (inner.Width < 0f || inner.Height < 0f) inner = new Rect(inner.Min, Vector2.Max(inner.Size, Vector2.Zero));
        // The font follows the rectangle's vertical scale, as the rest of the widget does.
        float scaleY = new Vector2(toCanvas.M21, toCanvas.M22).Length();
        var item = new DrawItem
        {
            Id = DrawId(context.Ui),
            Kind = DrawKind.Text,
            Space = DrawSpace.Screen,
            Shape = ShapeKind.None,
            Role = Role,
            Layer = context.Layer,
            Order = context.Order,
            Color = Color,
            Alpha = context.Alpha,
            DataIndex = output.AddString(s),
            DataCount = Math.Max(1, (int)MathF.Round(FontSize * scaleY * context.ScaleFactor)),
            Align = (byte)Alignment,
            Clip = context.Clip,
            Param = Outline > 0f && float.IsFinite(Outline) ? Outline : 0f,
        };
        WriteReadOn(ref item);
        Place(ref item, context, inner, toCanvas);
        output.Items.Add(item);
    }

    /// <summary>The text without its markup tags; anything that does not look like a tag stays.</summary>
    public static string StripMarkup(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        var sb = new StringBuilder(s.Length);
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i && IsTag(s.AsSpan(i + 1, close - i - 1), out bool lineBreak))
                {
                    if (lineBreak) sb.Append('\n');
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(s[i]);
            i++;
        }
        return sb.ToString();
    }

    private static bool IsTag(ReadOnlySpan<char> inner, out bool lineBreak)
    {
        lineBreak = false;
        if (inner.IsEmpty || inner.IndexOf('<') >= 0) return false;
        if (inner[0] == '#') return IsHexColour(inner[1..]);
        if (inner[0] == '/') inner = inner[1..];
        int eq = inner.IndexOf('=');
        var name = eq < 0 ? inner : inner[..eq];
        if (name.IsEmpty) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetter(c) && c != '-') return false;
        lineBreak = name.Equals("br", StringComparison.OrdinalIgnoreCase);
        return true;
    }

    private static bool IsHexColour(ReadOnlySpan<char> digits)
    {
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (char c in digits)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
