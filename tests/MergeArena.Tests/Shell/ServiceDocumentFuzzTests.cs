/*
 * Feeds randomly damaged configuration documents and pictures to the loading scene and checks that
 * no exception reaches the log. Each round mutates the seed files, serves them from memory through
 * MutatingHandler, starts a new world on the Loading scene and runs it for 2.5 seconds. Log lines
 * are then tallied, so that the test also proves that both accepted and rejected documents
 * occurred.
 */
using System.Net;
using System.Text;
using MergeArena.Content;
using MergeArena.Engine.Platform;
using MergeArena.Engine.Web;

namespace MergeArena.Tests.Shell;

/// <summary>Hostile documents and pictures from the network must never break the start of the app.</summary>
[Collection("Game")]
public class ServiceDocumentFuzzTests
{
    private sealed class MutatingHandler : HttpMessageHandler
    {
        private readonly Dictionary<string, byte[]> _docs;
        public MutatingHandler(Dictionary<string, byte[]> docs) { _docs = docs; }
        /// <summary>
        /// Answers from the dictionary by path, ignoring host and query; a path that is not in it
        /// gets an empty 404. The task is already completed, so no socket or waiting is involved.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var path = request.RequestUri.AbsolutePath;
            var resp = _docs.TryGetValue(path, out var body)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) }
                : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new ByteArrayContent(Array.Empty<byte>()) };
            return Task.FromResult(resp);
        }
    }

    /// <summary>
    /// Characters that carry JSON structure, numbers or escapes, so that a replacement tends to hit
    /// the parser's branches.
    /// </summary>
    private const string Interesting = "{}[]\":,0123456789e.-tfn\\";

    /// <summary>
    /// Applies one to five random edits to a copy, leaving the seed bytes intact for the next
    /// round. The result can equal the source, for example when a swap picks the same position
    /// twice.
    /// </summary>
    private static byte[] Mutate(Random r, byte[] src)
    {
        var d = new List<byte>(src);
        int steps = 1 + r.Next(5);
        for (int s = 0; s < steps; s++)
        {
            switch (r.Next(6))
            {
                // Flips a single bit. The guards on Count matter because Next(0) gives 0, which is
                // no valid index into an empty list.
                case 0 when d.Count > 0: d[r.Next(d.Count)] ^= (byte)(1 << r.Next(8)); break;
                case 1 when d.Count > 0: d[r.Next(d.Count)] = (byte)Interesting[r.Next(Interesting.Length)]; break;
                case 2 when d.Count > 0: d.RemoveAt(r.Next(d.Count)); break;
                // The upper bound is Count + 1, so the fragment can also land at the very end or
                // in an empty list.
                case 3: d.InsertRange(r.Next(d.Count + 1), Encoding.UTF8.GetBytes(r.Next(3) switch { 0 => "null", 1 => "\"\"", _ => "[{\"x\":1}]" })); break;
                // Truncates: keep is at most Count - 1, so at least one byte goes and possibly all
                // of them.
                case 4 when d.Count > 0: { int keep = r.Next(d.Count); d.RemoveRange(keep, d.Count - keep); break; }
                // Swaps two bytes; also reached when an earlier case's guard fails, and does
                // nothing on four bytes or fewer.
                default: if (d.Count > 4) { int a = r.Next(d.Count), b = r.Next(d.Count); (d[a], d[b]) = (d[b], d[a]); } break;
            }
        }
        return d.ToArray();
    }

    [Fact]
    public void Thousands_of_mutated_documents_and_pictures_never_break_the_loading_screen()
    {
        var seedDir = Path.Combine(AppContext.BaseDirectory, "content", "server");
        // Fills the placeholders that the web space would fill when serving, so addresses inside
        // the documents lead back to the handler.
        string Read(string rel) => File.ReadAllText(Path.Combine(seedDir, rel)).Replace("{server}", "http://fuzz.test").Replace("{appVersion}", "1.0.0");
        var master = Encoding.UTF8.GetBytes(Read("config/master.json"));
        var ads = Encoding.UTF8.GetBytes(Read("config/ads.json"));
        var update = Encoding.UTF8.GetBytes(Read("config/update.json"));
        var png = File.ReadAllBytes(Path.Combine(seedDir, "pictures", "house-ad.png"));
        var jpg = File.ReadAllBytes(Path.Combine(seedDir, "pictures", "house-native.jpg"));
        // A fixed seed makes each run produce the same sequence, so the round number in a failure
        // message can be reproduced.
        var rng = new Random(20261222);
        int documents = 0, masterOk = 0, masterBad = 0, adsOk = 0, adsBad = 0;
        for (int round = 0; round < 700; round++)
        {
            // The mirror stays undamaged, and the PNG is served as it is in about one round of
            // three. The entries draw from one generator, so reordering them changes all later
            // mutations.
            var docs = new Dictionary<string, byte[]>
            {
                ["/config/master.json"] = Mutate(rng, master),
                ["/config/master-mirror.json"] = master,
                ["/config/ads.json"] = Mutate(rng, ads),
                ["/config/update.json"] = Mutate(rng, update),
                ["/pictures/house-ad.png"] = rng.Next(3) == 0 ? png : Mutate(rng, png),
                ["/pictures/house-native.jpg"] = Mutate(rng, jpg),
            };
            documents += 5;
            using var w = new TestWorld();
            // Registered before the content and the scene load, so that requests go to the
            // handler.
            w.Engine.Register(new NetworkService(new MutatingHandler(docs)));
            w.Settings.ServerUrl = "http://fuzz.test";
            w.Settings.Consent = "accept";
            Application.version = "1.0.0";
            w.Engine.Register<IAdvertService>(new OverlayAdvertService { VideoSeconds = 0.2f });
            GameContent.Register(w.Engine, w.Settings);
            w.Engine.Scenes.LoadSceneNow("Loading");
            w.Engine.RunFor(2.5);
            var broken = Log.Captured.FirstOrDefault(l => l.Contains("Exception in ") || l.Contains("Exception in routine"));
            Assert.True(broken == null, $"round {round}: {broken}");
            if (Log.Captured.Any(l => l.StartsWith("<color=orange>[JsonMaster][Master]"))) masterOk++;
            if (Log.Captured.Any(l => l.StartsWith("<color=#CE1158>[JsonMaster][Master] Error"))) masterBad++;
            if (Log.Captured.Any(l => l.StartsWith("<color=orange>[AdsDATA]"))) adsOk++;
            // Errors that mention Empty are left out of the count of rejected documents.
            if (Log.Captured.Any(l => l.StartsWith("<color=#CE1158>[AdsDATA] Error:") && !l.Contains("Empty"))) adsBad++;
        }
        // 700 rounds of 5 give 3500, so the bound guards against the round count being cut too
        // far.
        Assert.True(documents >= 3000);
        // the mutations reached both the readers' success and failure paths
        Assert.True(masterOk > 50 && masterBad > 50 && adsOk > 50 && adsBad > 50, $"{masterOk} {masterBad} {adsOk} {adsBad}");
    }
}
