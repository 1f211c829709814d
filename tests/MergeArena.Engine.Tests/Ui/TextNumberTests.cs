/*
 * Tests that a text label stores a number without allocating and makes its string only when text
 * is read, then keeps that string until the content changes.
 */
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Ui;

public class TextNumberTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1252, "1252")]
    [InlineData(-40, "-40")]
    [InlineData(9_000_000_000L, "9000000000")]
    public void A_number_shows_as_its_digits(long n, string shown)
    {
        var t = new Text { text = "before" };
        t.SetNumber(n);
        Assert.Equal(shown, t.text);
    }

    [Fact]
    public void A_number_becomes_text_only_when_read_and_setting_text_replaces_it()
    {
        var t = new Text();
        // Warms up the code so that one-time allocations fall outside the measurement. The text
        // must not be read before the second count is taken, since reading builds the string.
        for (int i = 0; i < 1000; i++) t.SetNumber(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1000; i < 2000; i++) t.SetNumber(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1999", t.text);
        Assert.Same(t.text, t.text);
        t.SetNumber(1999);
        string again = t.text;
        t.SetNumber(1999);
        Assert.Same(again, t.text); // the same number is not made again
        t.text = "LEVEL1";
        Assert.Equal("LEVEL1", t.text);
        t.SetNumber(5);
        Assert.Equal("5", t.text);
    }
}
