/*
 * Checks how the promoted-game card behaves when a document is served, when the document is
 * inactive or unreadable, and when the network is offline and only stored values remain. Most
 * tests open a PromoWorld, set the served document, the preferences or the offline switch, and
 * then build the card through Card, so that it starts up against that state. They advance the
 * world until a log line appears or some time has passed, and then compare the card, the
 * preferences and the files on disk. Preferences, network and log are reached through static
 * members.
 */
using MergeArena.Content;
using MergeArena.Engine.UI;
using MergeArena.Engine.Web;
using MergeArena.Services.Promo;

namespace MergeArena.Tests.Promo;

[Collection("Game")]
public sealed class ServerDataTests
{
    private static ServerData Card(PromoWorld w)
    {
        // Filled in by the scene callback, so the return below relies on Scene having run it by
        // then.
        ServerData sd = null;
        w.Scene(_ =>
        {
            var canvas = UiKit.ScreenCanvas("Canvas");
            sd = PromoBuilder.BuildPromotedGame(canvas.transform).GetComponent<ServerData>();
        });
        return sd;
    }

    [Fact]
    public void Online_the_game_is_stored_and_its_pictures_saved_inside_the_data_folder_then_shown_offline_from_them()
    {
        using var w = new PromoWorld();
        var sd = Card(w);
        // One line is logged for each picture, icon and start. The half second that follows gives
        // a surplus third save time to show up in the count below.
        w.RunUntil(() => Log.Captured.Count(l => l == "image saved") == 2);
        w.Seconds(0.5);
        Assert.Equal(2, Log.Count("image saved"));
        // Skips to the first "Sky Forge" line and takes it with the line after it, so "not exist"
        // has to follow directly.
        Assert.Equal(new[] { "Sky Forge", "not exist" }, Log.Captured.SkipWhile(l => l != "Sky Forge").Take(2));
        Assert.Equal("Sky Forge", PlayerPrefs.GetString("name_server"));
        Assert.Equal("com.mergearena.skyforge", PlayerPrefs.GetString("ID_server"));
        Assert.True(sd.card.activeSelf);
        Assert.True(sd.title.gameObject.activeSelf);
        Assert.Equal("Sky Forge", sd.title.text);
        Assert.Equal(256, sd.image_icon.texture.width);
        Assert.Equal(640, sd.image_start.texture.width);
        // The file name is the id with "icon" or "start" joined straight on, with no separator and
        // no extension.
        Assert.True(File.Exists(Path.Combine(w.DataDir, "com.mergearena.skyforgeicon")));
        Assert.True(File.Exists(Path.Combine(w.DataDir, "com.mergearena.skyforgestart")));
        // Nothing beside the data folder.
        var parent = Path.GetDirectoryName(w.DataDir);
        // A folder and file name joined without a separator would land in the parent as the
        // folder's name followed by "com.", which is what this pattern looks for.
        Assert.Empty(Directory.GetFiles(parent, Path.GetFileName(w.DataDir) + "com.*"));

        Network.Offline = true;
        // Both counts are taken before the second card is built, so any increase belongs to that
        // card alone.
        int before = Network.RequestCount(w.Url + "/config/promo.json");
        int pictures = Network.RequestCount(w.Url + "/pictures/promo-icon.png");
        // The same world is kept, so the preferences and picture files left by the first card are
        // what this one has to work from.
        var again = Card(w);
        w.RunUntil(() => Log.Captured.Contains("local data"));
        w.Seconds(0.2);
        Assert.Equal(1, Log.Count("local data"));
        // Only the probe (it fails offline); the pictures come from the files.
        Assert.Equal(before + 1, Network.RequestCount(w.Url + "/config/promo.json"));
        Assert.Equal(pictures, Network.RequestCount(w.Url + "/pictures/promo-icon.png"));
        Assert.Equal("Sky Forge", again.title.text);
        Assert.True(again.title.gameObject.activeSelf);
        Assert.Equal(256, again.image_icon.texture.width);
        Assert.Equal(640, again.image_start.texture.width);
    }

    /// <summary>
    /// The first row differs from an active document only in the capital of "Yes", so the match on
    /// "yes" is case-sensitive. The text "null" is valid JSON but holds no document, and it is
    /// expected to be reported like text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("{\"Active\":\"Yes\",\"Name\":\"X\",\"IdGame\":\"com.x\"}")]
    [InlineData("{\"Active\":\"no\",\"Name\":\"X\",\"IdGame\":\"com.x\"}")]
    [InlineData("not json at all")]
    [InlineData("null")]
    public void An_inactive_or_unreadable_document_shows_and_stores_nothing(string doc)
    {
        using var w = new PromoWorld();
        w.Serve("config/promo.json", doc);
        // Seeded so that a card which wrongly stored "com.x" would overwrite it and be noticed.
        PlayerPrefs.SetString("ID_server", "none");
        var sd = Card(w);
        // The readable rows give no log line to wait for, so a fixed span is run instead.
        w.Seconds(1.5);
        Assert.Equal("none", PlayerPrefs.GetString("ID_server"));
        Assert.False(sd.title.gameObject.activeSelf);
        Assert.False(sd.card.activeSelf);
        Assert.Null(sd.image_icon.texture);
        Assert.Empty(Directory.GetFiles(w.DataDir));
        // Rows that start with a brace parse and must log no read failure; the other two must log
        // exactly one.
        bool readable = doc.StartsWith('{');
        Assert.Equal(readable ? 0 : 1, Log.Captured.Count(l => l.StartsWith("promoted game document could not be read: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A missing id, an empty id and "none" each mean that no game is stored, even though a name
    /// is. An id that cannot name a file still shows its title, and a stored id without a name
    /// shows an empty one.
    /// </summary>
    [Theory]
    [InlineData(null, "Remembered", false)]
    [InlineData("", "Remembered", false)]
    [InlineData("none", "Remembered", false)]
    [InlineData("../evil", "Remembered", true)]
    [InlineData("com.a.b", null, true)]
    public void Offline_a_stored_game_is_shown_by_its_title_and_none_stored_shows_nothing(string id, string name, bool shown)
    {
        using var w = new PromoWorld();
        Network.Offline = true;
        if (id != null) PlayerPrefs.SetString("ID_server", id);
        if (name != null) PlayerPrefs.SetString("name_server", name);
        // A file beside the folder that an id with a path in it would name.
        File.WriteAllBytes(Path.Combine(w.DataDir, "..", "evilicon"), MergeArena.Engine.Imaging.ImageCodec.EncodePng(new MergeArena.Engine.Imaging.RgbaImage(8, 8)));
        var sd = Card(w);
        w.RunUntil(() => Log.Captured.Contains("local data"));
        w.Seconds(0.2);
        Assert.Equal(shown, sd.card.activeSelf);
        Assert.Equal(shown, sd.title.gameObject.activeSelf);
        if (shown) Assert.Equal(name ?? "", sd.title.text);
        // For "../evil" a valid 8 by 8 PNG lies exactly where the id would lead, so an empty
        // texture means the path was not followed, not that decoding failed. For "com.a.b" there
        // is no file to load.
        Assert.Null(sd.image_icon.texture);
        Assert.Null(sd.image_start.texture);
    }

    [Fact]
    public void A_document_without_a_name_stores_empty_text()
    {
        using var w = new PromoWorld();
        w.Serve("config/promo.json", "{\"Active\":\"yes\",\"IdGame\":\"com.a.b\",\"ImageIcon\":\"{server}/pictures/promo-icon.png\",\"ImageStart\":\"{server}/pictures/promo-start.jpg\"}");
        var sd = Card(w);
        w.RunUntil(() => Log.Captured.Count(l => l == "image saved") == 2);
        // The fallback "unset" tells a stored empty text from a key that was never written.
        Assert.Equal("", PlayerPrefs.GetString("name_server", "unset"));
        Assert.Equal("", sd.title.text);
        Assert.Equal("com.a.b", PlayerPrefs.GetString("ID_server"));
    }

    /// <summary>
    /// Letters, digits, dots and underscores pass; separators, blanks, line breaks and the empty id
    /// do not. "." and ".." are refused although a dot is otherwise allowed, since they name
    /// folders.
    /// </summary>
    [Theory]
    [InlineData("com.a.b", true)]
    [InlineData("com_a.B9", true)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("a\nb", false)]
    public void Only_plain_ids_name_a_picture_file(string id, bool ok)
    {
        Assert.Equal(ok, ServerData.IsSafeId(id));
    }

    [Fact]
    public void A_served_id_with_a_path_in_it_shows_the_game_but_writes_no_file()
    {
        using var w = new PromoWorld();
        w.Serve("config/promo.json", "{\"Active\":\"yes\",\"Name\":\"Evil\",\"IdGame\":\"../evil\",\"ImageIcon\":\"{server}/pictures/promo-icon.png\",\"ImageStart\":\"{server}/pictures/promo-start.jpg\"}");
        var sd = Card(w);
        // Each of the two pictures reports the refused id for itself, hence two lines.
        w.RunUntil(() => Log.Captured.Count(l => l.StartsWith("promoted game id not usable")) == 2);
        Assert.Equal(2, Log.Captured.Count(l => l == "promoted game id not usable in a file name, picture not saved: ../evil"));
        Assert.Equal(0, Log.Count("image saved"));
        Assert.Equal("Evil", sd.title.text);
        // The refusal concerns only the saving: the downloaded icon is still put on the card.
        Assert.NotNull(sd.image_icon.texture);
        Assert.Empty(Directory.GetFiles(w.DataDir));
        // Joined to the data folder, "../evil" plus "icon" would end up in the parent folder as
        // "evilicon".
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(w.DataDir), "evil*"));
    }

    /// <summary>
    /// Only the empty id keeps the link shut; "none" is passed on like any other id.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("none", 1)]
    [InlineData("com.a b&c", 1)]
    public void The_store_link_opens_the_page_of_the_stored_id(string id, int opens)
    {
        using var w = new PromoWorld();
        // Offline, no served document can replace the id set below.
        Network.Offline = true;
        var sd = Card(w);
        // Stored after the card is built and with no frame run before the press, so the link has
        // to read the preference at the moment it is used.
        PlayerPrefs.SetString("ID_server", id);
        sd.btn_open_link();
        Assert.Equal(opens, w.Opened.Count);
        // The id is escaped for the query: "com.a b&c" becomes "com.a%20b%26c", so the ampersand
        // cannot begin a second parameter.
        if (opens == 1) Assert.Equal(w.Url + "/store/apps/details?id=" + Uri.EscapeDataString(id), w.Opened[0]);
    }
}
