/*
 * Checks that the shipped unit and level tables load, and that ContentData's parsers reject a bad
 * field with an InvalidDataException whose message names the file and the field. Units and Levels
 * wrap one row, given as text, in an otherwise valid JSON document, so a failure can be traced to
 * what the case changed. The text goes straight to ParseUnits or ParseLevels, so no scene or clock
 * is involved.
 */
using MergeArena.Content;

namespace MergeArena.Tests.Battle;

public class ContentDataTests
{
    /// <summary>
    /// Rest puts a comma before every row, which joins its rows to the given level 1 monster. The
    /// other three tables have no row in front, so [1..] cuts the first comma, which would make the
    /// JSON invalid.
    /// </summary>
    private static string Units(string monsterLevel1) =>
        "{\"monsters\":[" + monsterLevel1 + Rest(2, 10, true) + "],\"warriors\":[" + Rest(1, 9, false)[1..] + "],\"enemy_monsters\":[" + Rest(1, 10, true)[1..] + "],\"enemy_warriors\":[" + Rest(1, 9, false)[1..] + "]}";

    private static string Rest(int from, int to, bool speed)
    {
        var sb = new System.Text.StringBuilder();
        for (int l = from; l <= to; l++)
            sb.Append(",{\"level\":" + l + ",\"health\":10,\"damage\":1,\"time_between_hit\":1.0,\"hit_coin\":1" + (speed ? ",\"speed\":3" : "") + "}");
        return sb.ToString();
    }

    [Fact]
    public void The_shipped_tables_are_valid()
    {
        Assert.Equal(10, ContentData.Units.monsters.Count);
        Assert.True(ContentData.Levels.levels.Count >= 30);
        Assert.True(ContentData.Levels.scaleRound > 1f);
    }

    /// <summary>
    /// A null error marks the row that must be accepted. The row with level 2 fails because a row's
    /// place fixes its level: index 0 must hold level 1.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":1,\"health\":10,\"damage\":1,\"time_between_hit\":1.0,\"hit_coin\":1,\"speed\":3}", null)]
    [InlineData("{\"level\":1,\"damage\":1,\"time_between_hit\":1.0,\"hit_coin\":1,\"speed\":3}", "units.json: monsters[0].health must be above 0, not missing")]
    [InlineData("{\"level\":1,\"health\":10,\"damage\":1,\"time_between_hit\":0,\"hit_coin\":1,\"speed\":3}", "units.json: monsters[0].time_between_hit")]
    [InlineData("{\"level\":2,\"health\":10,\"damage\":1,\"time_between_hit\":1.0,\"hit_coin\":1,\"speed\":3}", "units.json: monsters[0].level must be 1")]
    [InlineData("{\"level\":1,\"health\":10,\"damage\":1,\"time_between_hit\":1.0,\"hit_coin\":-1,\"speed\":3}", "units.json: monsters[0].hit_coin")]
    [InlineData("{\"level\":1,\"health\":10,\"damage\":1,\"time_between_hit\":1.0,\"hit_coin\":1}", "units.json: monsters[0].speed")]
    [InlineData("{\"level\":1,\"health\":\"ten\"}", "units.json:")]
    public void Unit_tables_are_checked_field_by_field(string first, string error)
    {
        if (error == null) { Assert.NotNull(ContentData.ParseUnits(Units(first))); return; }
        var e = Assert.Throws<InvalidDataException>(() => ContentData.ParseUnits(Units(first)));
        // Matching the start of the message lets a case stop at the field name and leave the rest
        // of the wording open.
        Assert.StartsWith(error, e.Message);
    }

    /// <summary>
    /// The given unit goes into level 0 and count - 1 plain levels follow, so 29 yields 29 levels
    /// in all. The scale is text because it is pasted in as a bare JSON number.
    /// </summary>
    private static string Levels(string firstUnit, int count = 30, string scale = "1.5")
    {
        var items = new List<string> { "{\"units\":[" + firstUnit + "]}" };
        for (int i = 1; i < count; i++) items.Add("{\"units\":[{\"kind\":\"monster\",\"level\":1,\"x\":0,\"z\":5}]}");
        return "{\"scaleRound\":" + scale + ",\"levels\":[" + string.Join(",", items) + "]}";
    }

    /// <summary>
    /// Some cases sit on both sides of a limit: warrior level 9 passes and 10 fails, 30 levels pass
    /// and 29 fail.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"warrior\",\"level\":9,\"x\":-3,\"z\":9}", 30, "1.5", null)]
    [InlineData("{\"kind\":\"warrior\",\"level\":10,\"x\":-3,\"z\":9}", 30, "1.5", "levels.json: levels[0].units[0].level must be 1 to 9")]
    [InlineData("{\"kind\":\"dragon\",\"level\":1,\"x\":0,\"z\":5}", 30, "1.5", "levels.json: levels[0].units[0].kind")]
    [InlineData("{\"kind\":\"monster\",\"level\":1,\"x\":0,\"z\":-2}", 30, "1.5", "levels.json: levels[0].units[0].z must lie on the enemy half")]
    [InlineData("{\"kind\":\"monster\",\"level\":1,\"x\":0}", 30, "1.5", "levels.json: levels[0].units[0].z")]
    [InlineData("{\"kind\":\"monster\",\"level\":1,\"x\":0,\"z\":5}", 29, "1.5", "levels.json: levels must hold at least 30")]
    [InlineData("{\"kind\":\"monster\",\"level\":1,\"x\":0,\"z\":5}", 30, "0.5", "levels.json: scaleRound")]
    [InlineData("", 30, "1.5", "levels.json: levels[0].units must list at least one")]
    public void Level_tables_are_checked_field_by_field(string firstUnit, int count, string scale, string error)
    {
        var text = Levels(firstUnit, count, scale);
        if (error == null) { Assert.Equal(count, ContentData.ParseLevels(text).levels.Count); return; }
        var e = Assert.Throws<InvalidDataException>(() => ContentData.ParseLevels(text));
        Assert.StartsWith(error, e.Message);
    }
}
