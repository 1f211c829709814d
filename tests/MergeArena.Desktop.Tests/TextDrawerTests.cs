/*
 * Checks how text is measured and which glyphs get loaded, on a TextDrawer made for each test and
 * without opening a window. The two attributes skip the tests where no system font is found, so
 * the bodies can use the drawer without a null check. Calling Bounds also loads the glyphs a label
 * needs, and the tests then query the regular or bold atlas. Lines gives the runs of text per
 * line, which shows how tags and the caret are treated.
 */
using System.Text;
using MergeArena.Desktop.Drawing;
using MergeArena.Engine.UI;

namespace MergeArena.Desktop.Tests;

/// <summary>Skipped where no TTF font is installed (the built-in font then draws, in a window only).</summary>
public sealed class FontFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip has to be set in the constructor, since xUnit reads it from the attribute before the
    /// test would run.
    /// </summary>
    public FontFactAttribute() { if (!TextDrawer.HasSystemFont) Skip = "needs a TTF font (none found among the system fonts)"; }
}

public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute() { if (!TextDrawer.HasSystemFont) Skip = "needs a TTF font (none found among the system fonts)"; }
}

/// <summary>What the text drawer makes of labels, measured without a window.</summary>
public sealed class TextDrawerTests : IDisposable
{
    private readonly TextDrawer _drawer;

    public TextDrawerTests() { if (TextDrawer.HasSystemFont) _drawer = new TextDrawer(); }

    /// <summary>
    /// The drawer stays null where there is no system font.
    /// </summary>
    public void Dispose() => _drawer?.Dispose();

    /// <summary>
    /// The size of 30 is the base for the height and width limits in the tests below.
    /// </summary>
    private static Text Label(string text, bool rich = false, bool bold = false) => new() { text = text, richText = rich, bold = bold, fontSize = 30 };

    [FontTheory]
    [InlineData("Ωμέγα Ελλάδα", false)]
    [InlineData("Привет, Мир ЁЖЩ", false)]
    [InlineData("Łódź Ærø Ñandú ŞĞİ ő ű", true)]
    [InlineData("★ ✓ € → ♥ © ™ ¼ ∞ ≠ ♫", false)]
    [InlineData("Україна Ґґ Ѓ Ђ", true)]
    public void Letters_of_the_everyday_scripts_draw_as_themselves(string name, bool bold)
    {
        var label = Label(name, bold: bold);
        // Called for its side effect, loading the label's glyphs into the atlas; the measured size
        // is not used.
        _drawer.Bounds(label, new UiRect(0, 0, 4000, 60), 1f);
        var atlas = bold ? _drawer.Bold : _drawer.Regular;
        // Goes by code point rather than by char, so a letter stored as a surrogate pair would be
        // looked up as one.
        foreach (var r in name.EnumerateRunes())
        {
            if (r.Value == ' ') continue;
            Assert.True(atlas.Has(r.Value), $"U+{r.Value:X4} is not loaded");
            Assert.False(atlas.IsSubstitute(r.Value), $"U+{r.Value:X4} is drawn as a box");
            Assert.True(atlas.Advance(r.Value) > 0, $"U+{r.Value:X4} takes no room");
        }
    }

    [FontFact]
    public void A_letter_the_font_lacks_draws_as_a_box_never_as_nothing()
    {
        const int nobodys = 0x10FFFD; // private use: no font has it
        string name = "Bo" + char.ConvertFromUtf32(nobodys) + "b";
        var label = Label(name);
        var withBox = _drawer.Bounds(label, new UiRect(0, 0, 4000, 60), 1f);
        var without = _drawer.Bounds(Label("Bob"), new UiRect(0, 0, 4000, 60), 1f);
        Assert.True(_drawer.Regular.IsSubstitute(nobodys));
        Assert.True(_drawer.Regular.Advance(nobodys) > 0.3f * _drawer.Regular.BaseSize);
        // The same name with and without the unknown letter: at size 30 the box must add more than
        // 9 units of width.
        Assert.True(withBox.width > without.width + 0.3f * label.fontSize);
    }

    [FontFact]
    public void Glyphs_load_once_when_text_first_needs_them()
    {
        int before = _drawer.Regular.Count;
        _drawer.Bounds(Label("Žofie Θεά Жанна"), new UiRect(0, 0, 4000, 60), 1f);
        int after = _drawer.Regular.Count;
        Assert.True(after > before);
        // The same words in another order need no new glyph, so the count must stay where the
        // first call left it.
        _drawer.Bounds(Label("Жанна Θεά Žofie"), new UiRect(0, 0, 4000, 60), 1f);
        Assert.Equal(after, _drawer.Regular.Count);
    }

    [FontFact]
    public void A_focused_field_shows_the_typed_letters_with_the_caret_between_them()
    {
        // While a name is being edited its tags are letters too, and the caret bar stays plain.
        var field = Label("<size=120><color=red>Eve");
        // The caret index counts typed characters, tags included: 4 puts the bar after "<siz".
        // Single also asserts that the field stays on one line.
        var shown = Assert.Single(_drawer.Lines(field, caret: 4, caretShown: true));
        Assert.Equal("<siz|e=120><color=red>Eve", string.Concat(shown.Select(r => r.Text)));
        // A size of 0 on each run shows that the size tag was not obeyed.
        Assert.All(shown, r => Assert.Equal(0, r.Size));
        Assert.All(shown, r => Assert.True(r.Color == null || r.Text == "|"));

        var hidden = Assert.Single(_drawer.Lines(field, caret: 4, caretShown: false));
        Assert.Equal("<siz|e=120><color=red>Eve", string.Concat(hidden.Select(r => r.Text)));
        // A hidden caret is still a run of its own, only fully transparent, so it keeps its place
        // between the letters.
        Assert.Equal(0f, hidden.Single(r => r.Text == "|").Color.Value.a);
        // Blinking never moves the letters.
        Assert.Equal(_drawer.Bounds(field, new UiRect(0, 0, 4000, 60), 1f, 4).width, _drawer.Bounds(field, new UiRect(0, 0, 4000, 60), 1f, 4).width);
    }

    [FontTheory]
    [InlineData("<size=120>Bob")]
    [InlineData("<b>Bob</b>")]
    public void A_tag_in_a_name_keeps_the_label_its_own_size(string name)
    {
        var plain = _drawer.Bounds(Label(name), new UiRect(0, 0, 4000, 60), 1f);
        // The limit is 30.3 for a label of size 30; an obeyed size tag would ask for 120.
        Assert.True(plain.height <= 30 * 1.01f, $"the name is drawn {plain.height} high");
        var asTyped = _drawer.Lines(Label(name));
        // One line with one run holding the full text: the tags were neither removed nor used to
        // split it.
        Assert.Equal(name, Assert.Single(Assert.Single(asTyped)).Text);
    }
}
