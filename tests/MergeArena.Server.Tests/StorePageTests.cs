/*
 * Starts the server in a temporary space for each case and asks for a store details page. The Sky
 * Forge id must bring its HTML; an unknown id, an empty one and path-like ones, percent-encoded
 * included, must bring 404.
 */
namespace MergeArena.Server.Tests;

public class StorePageTests
{
    [Theory]
    [InlineData("com.mergearena.skyforge", 200)]
    [InlineData("com.unknown.game", 404)]
    [InlineData("..", 404)]
    [InlineData("../config/master", 404)]
    [InlineData("a/b", 404)]
    [InlineData("", 404)]
    [InlineData("%2e%2e%2fconfig%2fmaster", 404)]
    public async Task A_store_page_is_served_only_for_an_id_that_names_a_page(string id, int status)
    {
        await using var t = await TempSpace.StartAsync();
        var r = await t.Http.GetAsync("/store/apps/details?id=" + id);
        Assert.Equal(status, (int)r.StatusCode);
        if (status == 200)
        {
            Assert.StartsWith("text/html", r.Content.Headers.ContentType?.ToString());
            Assert.Contains("Sky Forge", await r.Content.ReadAsStringAsync());
        }
    }
}
