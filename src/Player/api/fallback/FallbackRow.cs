using Engine;

namespace Qelvane;

/// <summary>
/// One row of the fallback controls' automatic layout: buttons, labels, fixed and flexible spaces placed left to
/// right. Flexible spaces share what the fixed items leave of the row's width; a row that is too wide runs past its
/// right edge, flexible spaces then taking nothing.
/// </summary>
public sealed class FallbackRow
{
    public enum Kind { Button, Label, Space, Flexible }

    public readonly record struct Item(Kind kind, string text, float width, int fontSize, Action? onClick);

    public const float k_Padding = 8f;
    // Six tenths of the font size per character, kept whole so that widths do not pick up rounding noise.
    const int k_CharacterWidthTenths = 6;

    readonly List<Item> _items = [];

    public IReadOnlyList<Item> items => _items;

    public FallbackRow Button(string text, int fontSize, Action onClick)
    {
        _items.Add(new Item(Kind.Button, text, Measure(text, fontSize), fontSize, onClick));
        return this;
    }

    public FallbackRow Label(string text, int fontSize)
    {
        _items.Add(new Item(Kind.Label, text, Measure(text, fontSize) - k_Padding, fontSize, null));
        return this;
    }

    public FallbackRow Space(float pixels)
    {
        _items.Add(new Item(Kind.Space, "", pixels, 0, null));
        return this;
    }

    public FallbackRow FlexibleSpace()
    {
        _items.Add(new Item(Kind.Flexible, "", 0f, 0, null));
        return this;
    }

    /// <summary>The width a text needs in a button of that font size, padding included.</summary>
    public static float Measure(string? text, int fontSize) => MathF.Ceiling((text?.Length ?? 0) * fontSize * k_CharacterWidthTenths / 10f) + 2f * k_Padding;

    /// <summary>The rectangle of each item inside <paramref name="area"/>, in item order.</summary>
    public Rect[] Arrange(Rect area)
    {
        var fixedWidth = 0f;
        var flexible = 0;
        foreach (var item in _items)
        {
            if (item.kind == Kind.Flexible) flexible++;
            else fixedWidth += item.width;
        }
        var share = flexible > 0 ? MathF.Max(0f, area.Width - fixedWidth) / flexible : 0f;
        var rects = new Rect[_items.Count];
        var x = area.X;
        for (var i = 0; i < _items.Count; i++)
        {
            var width = _items[i].kind == Kind.Flexible ? share : _items[i].width;
            rects[i] = new Rect(x, area.Y, width, area.Height);
            x += width;
        }
        return rects;
    }

    /// <summary>Draws the row into <paramref name="area"/> and runs the action of a button clicked in this frame.</summary>
    public void Draw(Rect area)
    {
        var rects = Arrange(area);
        Action? clicked = null;
        var previousSize = Gui.FontSize;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.kind is Kind.Space or Kind.Flexible) continue;
            Gui.FontSize = item.fontSize;
            if (item.kind == Kind.Label) Gui.Label(rects[i], item.text);
            else if (Gui.Button(rects[i], item.text)) clicked = item.onClick;
        }
        Gui.FontSize = previousSize;
        clicked?.Invoke();
    }
}
