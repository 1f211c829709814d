/*
 * Checks the editing behaviour of InputField by feeding it the same pointer, key and text events
 * the engine receives from a front end. Build must run first in each test: it makes the field with
 * its label and placeholder and connects the two listeners that fill _changes and _ends.
 * ClickField, Type and Key then each feed events and run one frame, and the asserts compare the
 * text, caret, focus and recorded notices. Where several events must fall inside one frame, the
 * test feeds the input directly instead.
 */
using System.Numerics;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Ui;

[Collection("Log")]
public sealed class InputFieldTests : EngineTest
{
    private InputField _field;
    private Text _placeholder;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    /// <summary>
    /// A limit of 0 means no limit. Tests that type more than 32 characters and want them kept have
    /// to pass it.
    /// </summary>
    private void Build(int limit = 32)
    {
        UiSystem.Install(E);
        LoadNow("Field", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("Name");
            go.transform.SetParent(canvas.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(300, 60);
            go.AddComponent<Image>();
            _field = go.AddComponent<InputField>();
            _field.characterLimit = limit;
            var t = new GameObject("Text");
            t.transform.SetParent(go.transform, false);
            t.AddComponent<RectTransform>().Stretch();
            _field.textComponent = t.AddComponent<Text>();
            var p = new GameObject("Placeholder");
            p.transform.SetParent(go.transform, false);
            p.AddComponent<RectTransform>().Stretch();
            _placeholder = p.AddComponent<Text>();
            _placeholder.text = "Your name";
            _field.placeholder = _placeholder;
            _field.onValueChanged.AddListener(_changes.Add);
            _field.onEndEdit.AddListener(_ends.Add);
        });
        E.Run(1);
    }

    private void ClickField()
    {
        UiSystem.Click(E, _field.gameObject);
        E.Run(1);
    }

    /// <summary>
    /// The whole string is fed before one frame runs, so it arrives as a single change. A character
    /// outside the basic plane comes in as two separate halves.
    /// </summary>
    private void Type(string s)
    {
        foreach (char c in s) E.Input.FeedText(c);
        E.Run(1);
    }

    /// <summary>
    /// Press and release fall in the same frame and must still count as one press. This method
    /// hides the Key enum in expressions, which is why callers spell out the enum's full name.
    /// </summary>
    private void Key(Key k)
    {
        E.Input.FeedKey(k, true);
        E.Input.FeedKey(k, false);
        E.Run(1);
    }

    [Fact]
    public void A_click_focuses_the_field_and_typed_text_arrives_at_the_caret()
    {
        Build();
        // The field has no focus yet, so this text must be dropped and not saved up for the click.
        Type("ignored");
        Assert.Equal("", _field.text);
        Assert.True(_placeholder.enabled);

        ClickField();
        Assert.True(_field.isFocused);
        Assert.False(_placeholder.enabled);
        Type("Robin");
        Assert.Equal("Robin", _field.text);
        Assert.Equal("Robin", _field.textComponent.text);
        Assert.Equal(5, _field.caretPosition);
        Assert.Equal(new[] { "Robin" }, _changes);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_remove_characters_on_either_side()
    {
        Build();
        ClickField();
        Type("abcd");
        // The caret goes from 4 to 2, X lands between b and c and moves it to 3, Backspace takes X
        // away again, and Delete then removes c without moving the caret.
        Key(MergeArena.Engine.Input.Key.Left);
        Key(MergeArena.Engine.Input.Key.Left);
        Assert.Equal(2, _field.caretPosition);
        Type("X");
        Assert.Equal("abXcd", _field.text);
        Key(MergeArena.Engine.Input.Key.Backspace);
        Assert.Equal("abcd", _field.text);
        Key(MergeArena.Engine.Input.Key.Delete);
        Assert.Equal("abd", _field.text);
        Key(MergeArena.Engine.Input.Key.Home);
        Assert.Equal(0, _field.caretPosition);
        // Backspace at the start, like Delete at the end further down, has nothing to remove and
        // must leave the text alone.
        Key(MergeArena.Engine.Input.Key.Backspace);
        Assert.Equal("abd", _field.text);
        Key(MergeArena.Engine.Input.Key.Right);
        Assert.Equal(1, _field.caretPosition);
        Key(MergeArena.Engine.Input.Key.End);
        Assert.Equal(3, _field.caretPosition);
        Key(MergeArena.Engine.Input.Key.Delete);
        Assert.Equal("abd", _field.text);
    }

    [Theory]
    [InlineData(32, "0123456789012345678901234567890123456789", "01234567890123456789012345678901")]
    [InlineData(3, "abcdef", "abc")]
    [InlineData(0, "a long name with no limit at all, none", "a long name with no limit at all, none")]
    public void Typing_stops_at_the_character_limit(int limit, string typed, string kept)
    {
        Build(limit);
        ClickField();
        Type(typed);
        // Typed in a later frame, this checks that a full field stays full, and that an unlimited
        // one goes on growing.
        Type("more");
        Assert.Equal(limit == 0 ? typed + "more" : kept, _field.text);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_counts_once_and_is_never_split()
    {
        Build(3);
        ClickField();
        // The limit of 3 counts a, b and one emoji, although that is four UTF-16 units. The second
        // emoji is refused whole, and Left and Backspace must step over both halves together, so
        // the caret goes from 4 to 2.
        Type("ab\U0001F600\U0001F600");
        Assert.Equal("ab\U0001F600", _field.text);
        Key(MergeArena.Engine.Input.Key.Left);
        Assert.Equal(2, _field.caretPosition);
        Key(MergeArena.Engine.Input.Key.End);
        Key(MergeArena.Engine.Input.Key.Backspace);
        Assert.Equal("ab", _field.text);
    }

    [Fact]
    public void Setting_the_text_cuts_it_to_the_limit_and_drops_control_characters()
    {
        Build(5);
        // Control characters go before the cut is made. Cutting to five first would keep a,
        // newline, b, tab and c, and leave just "abc".
        _field.text = "a\nb\tcdefgh";
        Assert.Equal("abcde", _field.text);
        Assert.Equal(5, _field.caretPosition);
        Assert.Equal(new[] { "abcde" }, _changes);
    }

    [Fact]
    public void Enter_ends_the_editing_once_and_further_typing_is_ignored()
    {
        Build();
        ClickField();
        Type("Mara");
        Key(MergeArena.Engine.Input.Key.Enter);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "Mara" }, _ends);
        Type("xyz");
        Key(MergeArena.Engine.Input.Key.Enter);
        Assert.Equal("Mara", _field.text);
        Assert.Single(_ends);
    }

    [Fact]
    public void A_press_outside_the_field_ends_the_editing_and_one_on_it_does_not()
    {
        Build();
        ClickField();
        Type("Kim");
        // A second click on the focused field must neither end the editing nor report it.
        ClickField();
        Assert.True(_field.isFocused);
        Assert.Empty(_ends);
        E.Input.FeedPointerPosition(new Vector2(5, 5));
        E.Input.FeedPointerButton(true);
        E.Run(1);
        E.Input.FeedPointerButton(false);
        E.Run(1);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "Kim" }, _ends);
    }

    [Fact]
    public void Hiding_a_focused_field_ends_its_editing()
    {
        Build();
        ClickField();
        Type("Lou");
        _field.gameObject.SetActive(false);
        // No frame runs after the hiding, so the focus must be given up within SetActive itself.
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "Lou" }, _ends);
    }

    [Fact]
    public void The_label_of_a_field_shows_typed_markup_as_letters()
    {
        // The text of a field is what a player typed: a tag in it must never restyle the label.
        Build();
        // Turned on deliberately after Build, so the test shows that the field switches it off
        // again by the time typed text reaches the label.
        _field.textComponent.richText = true;
        ClickField();
        Type("<size=120><color=red>Eve");
        Assert.Equal("<size=120><color=red>Eve", _field.textComponent.text);
        Assert.False(_field.textComponent.richText);
    }

    /// <summary>
    /// In the first case 40 backspaces empty the text. In the second the caret moves from 40 to 20
    /// and 12 of the x's go, leaving 8 x's and 20 y's with the caret at 8.
    /// </summary>
    [Theory]
    [InlineData(40, 0)]
    [InlineData(12, 20)]
    public void Quick_presses_within_one_frame_each_count(int backspaces, int left)
    {
        // Presses that start and end inside one frame used to count once however many there were.
        Build(0);
        ClickField();
        string typed = new string('x', 20) + new string('y', 20);
        Type(typed);
        // These presses are fed ahead of the backspaces in the same frame, so the field must keep
        // the order between different keys.
        for (int i = 0; i < left; i++) { E.Input.FeedKey(MergeArena.Engine.Input.Key.Left, true); E.Input.FeedKey(MergeArena.Engine.Input.Key.Left, false); }
        for (int i = 0; i < backspaces; i++) { E.Input.FeedKey(MergeArena.Engine.Input.Key.Backspace, true); E.Input.FeedKey(MergeArena.Engine.Input.Key.Backspace, false); }
        E.Run(1);
        int caret = typed.Length - left;
        Assert.Equal(typed[..(caret - backspaces)] + typed[caret..], _field.text);
        Assert.Equal(caret - backspaces, _field.caretPosition);
    }

    [Fact]
    public void A_held_key_repeats_as_the_system_repeats_it()
    {
        Build();
        ClickField();
        Type("abcdefgh");
        E.Input.FeedKey(MergeArena.Engine.Input.Key.Backspace, true);
        E.Run(1);
        Assert.Equal("abcdefg", _field.text);
        // The key is still down, but another frame alone deletes nothing; further deletions come
        // from the repeats fed below, one for each.
        E.Run(1);
        Assert.Equal("abcdefg", _field.text);
        for (int i = 0; i < 3; i++) E.Input.FeedKeyRepeat(MergeArena.Engine.Input.Key.Backspace);
        E.Run(1);
        Assert.Equal("abcd", _field.text);
        E.Input.FeedKey(MergeArena.Engine.Input.Key.Backspace, false);
        // A repeat arriving after the release belongs to no held key and must be ignored.
        E.Input.FeedKeyRepeat(MergeArena.Engine.Input.Key.Backspace);
        E.Run(1);
        Assert.Equal("abcd", _field.text);
    }

    /// <summary>
    /// Each kept text is 32 characters long. The cut falls just before a tag, inside one ("Far"
    /// ends at 26, and "&lt;color" fills the last 6), or after an opening tag whose closing tag is
    /// lost.
    /// </summary>
    [Theory]
    [InlineData("Robin the Brave of the Far Hills<size=120>x", "Robin the Brave of the Far Hills")]
    [InlineData("Robin the Brave of the Far<color=red>Hills", "Robin the Brave of the Far<color")]
    [InlineData("<b>Robin the Brave of the Far Hills</b>", "<b>Robin the Brave of the Far Hi")]
    public void A_name_cut_at_the_limit_stays_letters_whatever_tag_the_cut_falls_in(string stored, string kept)
    {
        Build(32);
        // Setting the text without a notice must still apply the limit and refresh the label.
        _field.SetTextWithoutNotify(stored);
        Assert.Equal(kept, _field.text);
        Assert.Equal(kept, _field.textComponent.text);
        Assert.False(_field.textComponent.richText);
    }
}
