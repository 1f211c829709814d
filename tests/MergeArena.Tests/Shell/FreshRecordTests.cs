/*
 * Parses "{}" into the configuration records through JsonMapper and checks what their fields hold
 * when the document names none of them. AllTextEmpty sweeps the public string fields by
 * reflection, while flags, numbers and references are asserted by name beside it.
 */
using MergeArena.Engine.Json;
using MergeArena.Services.Config;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Shell;

/// <summary>
/// A served document that leaves a key out gives that field the value of a fresh record: empty
/// text, false, an advert switch that is on, and 100 for the carried earnings.
/// </summary>
public sealed class FreshRecordTests
{
    /// <summary>
    /// Fails on null as well as on text, since null == "" is false. GetFields() returns public
    /// fields only, so a string property would go unchecked, but a newly added public string field
    /// is covered without touching the tests.
    /// </summary>
    private static void AllTextEmpty(object record)
    {
        foreach (var f in record.GetType().GetFields().Where(f => f.FieldType == typeof(string)))
            Assert.True((string)f.GetValue(record) == "", $"{record.GetType().Name}.{f.Name} reads \"{f.GetValue(record)}\"");
    }

    [Fact]
    public void An_empty_advert_document_reads_as_a_fresh_record()
    {
        var r = JsonMapper.FromJson<AdsDATA>("{}");
        AllTextEmpty(r);
        Assert.Equal(100, r.total_earning);
        Assert.Equal((Enable.Enable, Enable.Enable, Enable.Enable, Enable.Enable), (r.EnableAdsSwitch, r.EnableAdsTestMode, r.EnableOnerAds, r.EnableOnerNative));
        Assert.False(r.ShowBanner || r.COPPA || r.AdsInRetry || r.AdsInNoThinksBtn);
        Assert.Null(r.ImageADS);
        Assert.Null(r.NativeImageADS);
    }

    [Fact]
    public void Empty_documents_of_the_other_records_read_as_fresh_ones()
    {
        var update = JsonMapper.FromJson<GameData3>("{}");
        AllTextEmpty(update);
        Assert.False(update.ModeUpdateOnline);
        var game = JsonMapper.FromJson<Games>("{}");
        AllTextEmpty(game);
        var entry = JsonMapper.FromJson<MoreGames>("{}");
        AllTextEmpty(entry);
        Assert.Equal(0, entry.Stars);
        Assert.False(entry.IsGameInBrawser);
        // AllTextEmpty cannot serve here, because two text fields of this record start with
        // bracketed text; the empty ones are listed by hand.
        var master = JsonMapper.FromJson<MasterData>("{}");
        Assert.Equal("[Your feedback mail]", master.feedbackEmail);
        Assert.Equal("[Your application store link]", master.Appelink);
        Assert.Equal(new[] { "", "", "", "", "", "" }, new[] { master.UpdateURL, master.AdsManagerURL, master.MoreGameURL, master.MoreGameDataURL, master.BeaconPushId, master.privacyURL });
    }
}
