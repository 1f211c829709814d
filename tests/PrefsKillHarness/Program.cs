using MergeArena.Engine.Prefs;

// Usage: PrefsKillHarness DATA_DIR [nosync]
// Every frame n writes f_a, f_b, f_c and counter = n, a few keys that come and go, and a padding
// string whose length changes (so that commits touch several pages), then flushes. After each
// flush it prints "frame n", so the parent knows which frames were committed before it killed us.
// With "nosync" the store does not wait for the disk at each commit, as a headless run opens it.
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "nosync"))
{
    Console.Error.WriteLine("usage: PrefsKillHarness DATA_DIR [nosync]");
    return 2;
}

using var store = SqlitePreferenceStore.Open(args[0], syncEachCommit: args.Length == 1);
int frame = store.GetInt("counter");
var random = new Random();
Console.WriteLine("ready " + frame);
while (true)
{
    frame++;
    store.SetInt("f_a", frame);
    store.SetInt("f_b", frame);
    store.SetInt("f_c", frame);
    store.SetFloat("f_float", frame);
    store.SetString("f_text", frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
    store.SetString("f_pad", new string((char)('a' + frame % 26), random.Next(100, 6000)));
    int extra = random.Next(0, 40);
    for (int i = 0; i < extra; i++) store.SetInt("extra_" + random.Next(0, 200), frame);
    if (frame % 7 == 0) store.DeleteKey("extra_" + random.Next(0, 200));
    store.SetInt("counter", frame);
    store.Flush();
    if (store.HasUnflushedChanges) return 3;
    Console.WriteLine("frame " + frame);
}
