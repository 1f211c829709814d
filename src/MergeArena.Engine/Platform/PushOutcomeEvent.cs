/*
 * Holds one outcome and renders it as newline-separated text: session, ids, name, timestamp and
 * weight, without the unique flag.
 */
using System.Text;

namespace MergeArena.Engine.Platform;

/// <summary>An outcome as reported back.</summary>
public sealed class PushOutcomeEvent
{
    public OutcomeAttribution session = OutcomeAttribution.Unattributed;
    public List<string> notificationIds = new();
    public string name = "";
    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public long timestamp;
    public double weight;
    public bool unique;

    public override string ToString()
    {
        var sb = new StringBuilder();
        // An empty id list still leaves its blank second line, so later fields keep their
        // positions; the invariant culture writes 0.5, never 0,5.
        sb.Append(session).Append('\n').Append(string.Join(", ", notificationIds)).Append('\n').Append(name).Append('\n')
          .Append(timestamp).Append('\n').Append(weight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
