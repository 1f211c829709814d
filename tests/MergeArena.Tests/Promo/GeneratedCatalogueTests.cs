/*
 * Checks the start of MoreGame with GanirateData set, which writes the catalogue held by the
 * component to MoreGameData.json in the data folder. The first test reads the written file back
 * and compares it with the authored entry. The second loads a JsonManager first and then starts
 * MoreGame in Master mode, to show that the writing is followed by a fetch from the address the
 * master record gives.
 */
using MergeArena.Content;
using MergeArena.Content.Art;
using MergeArena.Engine.Json;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Promo;

/// <summary>The authoring branch of the catalogue: the authored list written as a file for the web space.</summary>
[Collection("Game")]
public sealed class GeneratedCatalogueTests
{
    [Fact]
    public void An_authoring_start_writes_the_authored_catalogue_to_the_data_folder()
    {
        using var w = new PromoWorld();
        MoreGame mg = null;
        w.Scene(_ =>
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = w.Url + "/config/moregames.json";
            mg.defaultIcon = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 64);
            mg.GanirateData = true;
            mg._MoreGameData = new MoreGameData
            {
                Virtion = 7,
                Data = { new MoreGames { Name = "Sky Forge", IconUrl = "https://example.org/i.png", GameUrl = "https://example.org/g", Stars = 4, IsGameInBrawser = true } },
            };
        });
        w.Engine.Run(1);
        string path = Path.Combine(w.DataDir, "MoreGameData.json");
        Assert.True(File.Exists(path));
        // Reading the file back through the same JsonMapper compares the values, so field order
        // and spacing may change without breaking the test.
        var back = JsonMapper.FromJson<MoreGameData>(File.ReadAllText(path));
        Assert.Equal(7, back.Virtion);
        var g = Assert.Single(back.Data);
        Assert.Equal(("Sky Forge", "https://example.org/i.png", "https://example.org/g", 4, true), (g.Name, g.IconUrl, g.GameUrl, g.Stars, g.IsGameInBrawser));
        Assert.Contains("\n", File.ReadAllText(path)); // indented for a person to edit
        Assert.Equal(1, Log.Count("More Game Data is  Generate To Json File:</color>"));
        Assert.Equal(1, Log.Count("<color=#1ED0A5>[MoreGameData] The Json Path:" + Application.dataPath + "/MoreGameData.json</color>"));
        // Writing the file is not loading: neither flag may be raised by the authored list.
        Assert.False(mg.MoreGameDataLoaded);
        Assert.False(mg.DataComplite);
    }

    [Fact]
    public void After_an_authoring_start_the_catalogue_is_fetched_from_the_master_records_catalogue_address()
    {
        using var w = new PromoWorld();
        MergeArena.Services.Config.JsonManager json = null;
        w.Scene(_ =>
        {
            json = new GameObject("JsonManager").AddComponent<MergeArena.Services.Config.JsonManager>();
            json.MasterjsonDataURL = w.Url + "/config/master.json";
        });
        // The master record has to be in before MoreGame is created, because MoreGame takes its
        // address from it.
        w.RunUntil(() => json.JsonDataLoaded);
        Assert.True(json.JsonDataLoaded);
        MoreGame mg = null;
        w.Scene(_ =>
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            // No jsonFileURL is given, so the address can only come from the master record.
            mg.UseMasterData = JsonType.Master;
            mg.GanirateData = true;
        });
        w.RunUntil(() => mg.MoreGameDataLoaded);
        Assert.True(File.Exists(Path.Combine(w.DataDir, "MoreGameData.json")));
        Assert.True(mg.MoreGameDataLoaded);
        Assert.Equal(1, MergeArena.Engine.Web.Network.RequestCount(w.Url + "/config/moregames.json"));
        // The web space has a second name for a list of games; a count of 0 shows that the fetch
        // used only the catalogue address.
        Assert.Equal(0, MergeArena.Engine.Web.Network.RequestCount(w.Url + "/config/moregames-list.json"));
    }
}
