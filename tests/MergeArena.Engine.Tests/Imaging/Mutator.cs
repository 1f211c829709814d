/*
 * Mutate copies the source into a list, applies one to four random edits and returns a new array,
 * so sources and donors stay unchanged. One Random serves all calls, so a result depends on the
 * seed and on every call before it; to reproduce an input, replay the sequence from the start.
 */
namespace MergeArena.Engine.Tests.Imaging;

/// <summary>Seeded byte-level damage: flips, overwrites, truncations, insertions and splices.</summary>
internal sealed class Mutator
{
    private readonly Random _rng;
    private readonly byte[][] _donors;
    private readonly byte[] _interesting;

    public Mutator(int seed, byte[][] donors, byte[] interesting)
    {
        _rng = new Random(seed);
        _donors = donors;
        _interesting = interesting;
    }

    public byte[] Mutate(byte[] source)
    {
        var data = new List<byte>(source);
        int steps = 1 + _rng.Next(4);
        for (int s = 0; s < steps; s++)
        {
            // A case whose guard fails goes to default. Once a truncation has emptied the list, a
            // draw of 0, 1, 2 or 4 therefore splices in donor bytes instead of indexing an empty
            // list.
            switch (_rng.Next(6))
            {
                case 0 when data.Count > 0: // bit flip
                    data[_rng.Next(data.Count)] ^= (byte)(1 << _rng.Next(8));
                    break;
                case 1 when data.Count > 0: // overwrite with a value that matters to the format
                    data[_rng.Next(data.Count)] = _rng.Next(2) == 0 ? _interesting[_rng.Next(_interesting.Length)] : (byte)_rng.Next(256);
                    break;
                case 2 when data.Count > 0: // truncation
                {
                    // keep is at most Count - 1, so at least one byte goes and possibly all.
                    int keep = _rng.Next(data.Count);
                    data.RemoveRange(keep, data.Count - keep);
                    break;
                }
                case 3: // insertion
                {
                    // Count + 1 allows insertion behind the last byte.
                    int at = _rng.Next(data.Count + 1);
                    int n = 1 + _rng.Next(8);
                    for (int i = 0; i < n; i++) data.Insert(at, _interesting[_rng.Next(_interesting.Length)]);
                    break;
                }
                case 4 when data.Count > 0: // deletion of a run
                {
                    int at = _rng.Next(data.Count);
                    // The run is clipped at the end: with 10 bytes, at = 8 and a drawn length of
                    // 5, two are removed.
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + _rng.Next(16)));
                    break;
                }
                default: // splice a run from another sample
                {
                    var donor = _donors[_rng.Next(_donors.Length)];
                    // Leaves the switch only; the step changes nothing and the loop goes on.
                    if (donor.Length == 0) break;
                    int from = _rng.Next(donor.Length);
                    int len = Math.Min(donor.Length - from, 1 + _rng.Next(64));
                    int at = _rng.Next(data.Count + 1);
                    data.InsertRange(at, donor.Skip(from).Take(len));
                    break;
                }
            }
        }
        return data.ToArray();
    }
}
