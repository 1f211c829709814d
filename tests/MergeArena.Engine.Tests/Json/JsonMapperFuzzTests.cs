/*
 * Damages four valid JSON documents and reads each result as four record types, also overwriting
 * an existing Sample. JsonMapException is the only exception allowed; another type ends the test.
 * Values that could be read are written out again, which takes the writer through odd but accepted
 * data as well.
 */
using System.Text;
using MergeArena.Engine.Json;
using MergeArena.Engine.Tests.Imaging;

namespace MergeArena.Engine.Tests.Json;

public class JsonMapperFuzzTests
{
    /// <summary>
    /// Each document fits one target type; the other types meet mostly unknown keys in it.
    /// </summary>
    private static readonly string[] Documents =
    {
        "{\"name\":\"unit\",\"count\":12,\"big\":-5,\"speed\":2.5,\"ratio\":1e-3,\"on\":false,\"mode\":2," +
        "\"inner\":{\"a\":1,\"s\":\"x\\u00e9\\n\"},\"numbers\":[1,2,3],\"items\":[{\"a\":4},{}],\"tags\":[\"t\",null]}",
        "{\"data\":[{\"a\":1,\"s\":\"q\"},{\"a\":-2147483648},null]}",
        "{\"origin\":{\"x\":1,\"y\":2},\"corners\":[{\"x\":3}],\"grid\":[[1],[2,3]],\"rows\":[[4]],\"wide\":1,\"small\":9,\"unsigned\":7}",
        "{\"next\":{\"next\":{\"v\":3,\"next\":null}}}",
    };

    [Fact]
    public void Damaged_documents_only_ever_raise_JsonMapException()
    {
        var seeds = Documents.Select(Encoding.UTF8.GetBytes).ToArray();
        // Besides JSON's own characters, the high bytes break UTF-8 sequences: 0xC3 and 0xED start
        // one, 0x80 continues one and 0xFF is never valid.
        byte[] interesting = Encoding.ASCII.GetBytes("{}[]\":,.-+eE0123456789tfnul \\/*'\t\n")
            .Concat(new byte[] { 0x00, 0x80, 0xC3, 0xED, 0xFF }).ToArray();
        var mutator = new Mutator(424242, seeds, interesting);
        Type[] targets = { typeof(Sample), typeof(Wrapper<Inner>), typeof(Shapes), typeof(Node) };

        // Counts successes over all targets, at most 6000 × 4 = 24,000, so the test cannot pass on
        // rejections alone.
        int read = 0;
        for (int n = 0; n < 6000; n++)
        {
            // Decoding as UTF-8 replaces invalid sequences, as a text download would.
            string text = Encoding.UTF8.GetString(mutator.Mutate(seeds[n % seeds.Length]));
            foreach (var type in targets)
            {
                try
                {
                    var value = JsonMapper.FromJson(text, type);
                    // Whatever was read must write back out.
                    JsonMapper.ToJson(value);
                    read++;
                }
                catch (JsonMapException)
                {
                }
            }
            try
            {
                // A new target each time keeps values from one damaged document out of the next.
                JsonMapper.FromJsonOverwrite(text, new Sample());
            }
            catch (JsonMapException)
            {
            }
        }
        Assert.True(read > 0, "no mutated document was readable at all; the mutations are too coarse to exercise the reader");
    }
}
