/*
 * Checks that four components each write their authored records as a JSON file into the
 * application's data folder and log two lines about it. Each row picks a component by key, runs
 * its generator in a fresh temporary folder, then compares the file and the captured log.
 */
using MergeArena.Engine.Json;
using MergeArena.Services.Config;
using MergeArena.Services.Promo;

namespace MergeArena.Tests.Shell;

[Collection("Game")]
public class RecordFileTests
{
    /// <summary>
    /// Two rows expect the same file name, which works because each case gets its own folder.
    /// </summary>
    [Theory]
    [InlineData("master", "MasterData.json", "Master Data is  Generate To Json File: ", "<color=#1ED0A5>[MasterData] The Json Path:")]
    [InlineData("ads", "AdsDATA.json", "Ads DATA is  Generate To Json File: ", "<color=#1ED0A5>[AdsDATA] The Json Path:")]
    [InlineData("catalogue", "MoreGameData.json", "More Game Data is  Generate To Json File:</color>", "<color=#1ED0A5>[MoreGameData] The Json Path:")]
    [InlineData("list", "MoreGameData.json", "More Game Data is  Generate To Json File: ", "<color=#1ED0A5>[More Game Data] The Json Path:")]
    public void Authored_records_are_written_into_the_data_folder_as_indented_json(string which, string file, string written, string pathLine)
    {
        using var w = new TestWorld();
        var dir = Directory.CreateTempSubdirectory("ma-rec-").FullName;
        // Must be set before the generator runs, since the file is expected under this path.
        Application.dataPath = dir;
        var g = GameObject.CreateTemplate("holder");
        switch (which)
        {
            case "master": g.AddComponent<JsonManager>().GenerateJsonFile(); break;
            case "ads": g.AddComponent<AdsManager>().GenerateJsonFile(); break;
            case "catalogue": g.AddComponent<MoreGame>().GenerateJsonFile(); break;
            default: g.AddComponent<moreGameData>().GenerateJsonFile(); break;
        }
        // Joined with a plain slash because the logged line must match this text exactly.
        string path = dir + "/" + file;
        Assert.True(File.Exists(path));
        string text = File.ReadAllText(path);
        if (which != "list") Assert.Contains("\n  ", text); // indented (an empty list is just [])
        if (which == "master") Assert.Equal("[Your feedback mail]", JsonMapper.FromJson<MasterData>(text).feedbackEmail);
        Assert.Contains(written, Log.Captured);
        Assert.Contains(pathLine + path + "</color>", Log.Captured);
        Directory.Delete(dir, true);
    }
}
