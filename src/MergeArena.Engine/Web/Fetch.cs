namespace MergeArena.Engine.Web;

/// <summary>The kinds of fetch: a JSON record, a picture, a text.</summary>
public static class Fetch
{
    /// <summary>A GET of a JSON document read as a <typeparamref name="T"/> by field name.</summary>
    public static Fetch<T> Record<T>(string url) where T : class => Record<T>(url, JsonMapper.FromJson<T>);

    /// <summary>A GET of a document read by <paramref name="map"/>, which throws <see cref="JsonMapException"/> on what it cannot read.</summary>
    public static Fetch<T> Record<T>(string url, Func<string, T?> map) where T : class =>
        new(WebRequest.Get(url), r => map(r.text), "the document is empty");

    /// <summary>A picture download within <paramref name="limits"/>.</summary>
    public static Fetch<Texture2D> Picture(string url, PictureLimits limits) =>
        new(WebRequest.GetTexture(url, limits), r => r.texture, "no picture");

    /// <summary>The text of the answer to <paramref name="request"/> (a GET or a form post).</summary>
    public static Fetch<string> Text(WebRequest request) => new(request, r => r.text, "no text");
}
