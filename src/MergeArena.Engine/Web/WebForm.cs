/*
 * Collects name/value pairs and encodes them as a URL-encoded form body. WebRequest.Post passes
 * the form as a plain sequence to the static Encode, so the enumerator decides which fields are
 * sent and in what order.
 */
using System.Text;

namespace MergeArena.Engine.Web;

/// <summary>Fields of a URL-encoded form, kept in the order they were added.</summary>
public sealed class WebForm : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public void AddField(string name, string value) => _fields.Add(new(name ?? "", value ?? ""));
    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public int Count => _fields.Count;

    /// <summary>The body as sent: name=value pairs joined by '&amp;', spaces as '+'.</summary>
    public override string ToString() => Encode(_fields);

    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        if (fields == null) return "";
        foreach (var f in fields)
        {
            // The '=' is appended even for an empty name and value, so after the first field the
            // builder is never empty.
            if (sb.Length > 0) sb.Append('&');
            sb.Append(EncodePart(f.Key)).Append('=').Append(EncodePart(f.Value));
        }
        return sb.ToString();
    }

    /// <summary>
    /// A literal '+' is escaped to %2B first, so only spaces become '+': "a b+c" gives "a+b%2Bc".
    /// </summary>
    private static string EncodePart(string s) => string.IsNullOrEmpty(s) ? "" : Uri.EscapeDataString(s).Replace("%20", "+");

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _fields.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
