/*
 * Pins down SettingsFile.Save and Load on real files in a temporary folder. Load parses the JSON
 * and passes the result to a check that returns null for good settings or the reason they are
 * refused. It returns null when there is nothing usable: silently for a missing file, with one log
 * line for a faulty one. Save reports a failure in the log and does not throw. The log is shared,
 * so it is reset around each test and the class joins the "Log" collection, whose tests do not run
 * side by side.
 */
using System.Text.Json;
using MergeArena.Engine.Platform;

namespace MergeArena.Engine.Tests.Platform;

[Collection("Log")]
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-settings-").FullName;
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public sealed class Knobs
    {
        public int Level { get; set; } = 1;
        public string Name { get; set; } = "";
    }

    public SettingsFileTests()
    {
        Log.Reset();
        Log.Capture = true;
    }

    public void Dispose()
    {
        Log.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The argument is null when the file holds the JSON word null. Levels 1 to 9 pass: 7 gives
    /// null, 12 gives "level out of range".
    /// </summary>
    private static string LevelInRange(Knobs k) => k == null ? "the file is empty" : k.Level is < 1 or > 9 ? "level out of range" : null;

    [Fact]
    public void A_save_creates_the_folder_leaves_no_file_aside_and_reads_back()
    {
        string path = Path.Combine(_dir, "deeper", "still", "knobs.json");
        SettingsFile.Save(path, new Knobs { Level = 7, Name = "Zoë" }, Json);
        var back = SettingsFile.Load<Knobs>(path, Json, LevelInRange, "knobs");
        Assert.Equal((7, "Zoë"), (back.Level, back.Name));
        Assert.Equal(new[] { "knobs.json" }, Directory.GetFiles(Path.GetDirectoryName(path)).Select(Path.GetFileName));
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void A_save_replaces_the_whole_file()
    {
        string path = Path.Combine(_dir, "knobs.json");
        // The old content is over 4096 characters and the new one 21, so a save that wrote over
        // the start without cutting the rest would leave a tail behind.
        File.WriteAllText(path, new string(' ', 4096) + "{\"level\": 3, \"name\": \"a long name that was here before\"}");
        SettingsFile.Save(path, new Knobs { Level = 2 }, Json);
        Assert.Equal("{\"level\":2,\"name\":\"\"}", File.ReadAllText(path));
    }

    [Fact]
    public void A_missing_file_or_no_path_is_no_settings_and_says_nothing()
    {
        Assert.Null(SettingsFile.Load<Knobs>(Path.Combine(_dir, "none.json"), Json, LevelInRange, "knobs"));
        Assert.Null(SettingsFile.Load<Knobs>(null, Json, LevelInRange, "knobs"));
        Assert.Empty(Log.Captured);
    }

    [Theory]
    [InlineData("{ not json", null)]
    [InlineData("", null)]
    [InlineData("null", "the file is empty")]
    [InlineData("[1,2]", null)]
    [InlineData("{\"level\": 12}", "level out of range")]
    [InlineData("{\"level\": \"high\"}", null)]
    public void A_broken_or_faulty_file_is_ignored_with_one_line_naming_it_and_the_reason(string content, string reason)
    {
        string path = Path.Combine(_dir, "knobs.json");
        File.WriteAllText(path, content);
        Assert.Null(SettingsFile.Load<Knobs>(path, Json, LevelInRange, "knobs"));
        string line = Assert.Single(Log.Captured);
        Assert.StartsWith("knobs.json was ignored (", line);
        Assert.EndsWith("); using the default knobs", line);
        // A null reason marks the rows that fail while the JSON is read; the wording of those
        // errors is not pinned here.
        if (reason != null) Assert.Contains(reason, line);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_one_line_and_no_exception()
    {
        // A file where the folder should be: the folder cannot be made, whoever runs the test.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        SettingsFile.Save(Path.Combine(blocker, "knobs.json"), new Knobs(), Json);
        string line = Assert.Single(Log.Captured);
        Assert.StartsWith("knobs.json could not be saved: ", line);
    }
}
