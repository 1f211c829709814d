/*
 * Checks that an exception thrown by component code is caught by the engine, recorded in
 * CaughtExceptions and logged as an error, wherever that code was called from. Each row names one
 * site: the Thrower throws from the matching hook, or the switch sets up a routine, listener or
 * posted call that throws. A Ticker on another object counts its updates to show that frames kept
 * running.
 */
using System.Collections;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Core;

/// <summary>A throwing component is logged and kept on record, and the frame goes on around it.</summary>
[Collection("Log")]
public class CaughtExceptionTests : EngineTest
{
    private sealed class Thrower : Behaviour
    {
        public string site;
        private void Fail(string where) { if (site == where) throw new InvalidOperationException("broken " + where); }
        protected internal override void Awake() => Fail("Awake");
        protected internal override void Start() => Fail("Start");
        protected internal override void Update() => Fail("Update");
        protected internal override void OnDisable() => Fail("OnDisable");
        public void shot() => Fail("event");
    }

    private static IEnumerator Broken()
    {
        // The first yield puts off the throw until the routine is resumed by a later frame,
        // outside the StartRoutine call.
        yield return null;
        throw new InvalidOperationException("broken routine");
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnDisable")]
    [InlineData("routine")]
    [InlineData("scheduled")]
    [InlineData("wait")]
    [InlineData("press")]
    [InlineData("change")]
    [InlineData("close")]
    [InlineData("event")]
    [InlineData("posted")]
    public void Every_place_that_runs_component_code_records_what_it_caught(string site)
    {
        // Without this, Dispose would find a count above zero and fail the test.
        ExpectCaughtExceptions();
        Thrower t = null;
        Ticker beside = null;
        LoadNow("S", _ =>
        {
            beside = Make.On<Ticker>("beside");
            var g = new GameObject("thrower");
            t = g.AddComponent<Thrower>();
            // Set only after AddComponent, so the "Awake" row depends on Awake not running until
            // the scene has been built. If Awake ran inside AddComponent, site would still be null
            // and nothing would be thrown.
            t.site = site;
            if (site == "event")
            {
                var anim = g.AddComponent<Animator>();
                anim.AddState("loop", 0.1f, true).AddEvent(0.05f, "shot");
            }
        });
        // Only the sites that need a push are listed. Start, Update and the animator event come up
        // by themselves in the frames below, and OnDisable is provoked after them.
        switch (site)
        {
            case "routine": t.StartRoutine(Broken()); break;
            case "scheduled": t.Invoke(() => throw new InvalidOperationException("broken call"), 0f); break;
            case "wait": t.StartRoutine(WaitOn(() => throw new InvalidOperationException("broken wait"))); break;
            case "press": { var b = Make.On<Button>("b"); b.onClick.AddListener(() => throw new InvalidOperationException("broken press")); b.Press(); break; }
            case "change": { var e = new UiEvent<bool>(); e.AddListener(_ => throw new InvalidOperationException("broken change")); e.Invoke(true); break; }
            case "close": { var c = Make.On<EscapeClosable>("panel"); c.close = () => throw new InvalidOperationException("broken close"); c.Close(); break; }
            case "posted": E.MainThread.Post(() => throw new InvalidOperationException("broken post")); break;
        }
        E.Run(3);
        if (site == "OnDisable") { t.gameObject.SetActive(false); E.Run(1); }
        // At least one, not exactly one: the "Update" row throws again on every frame.
        Assert.True(CaughtExceptions.Count >= 1, "caught: " + CaughtExceptions.Count);
        Assert.Contains(CaughtExceptions.All, l => l.Contains("broken"));
        // Every record must also be in the log, at error level and with the same text.
        Assert.All(CaughtExceptions.All, l => Assert.Contains(Log.CapturedEntries, en => en.Level == LogLevel.Error && en.Text == l));
        Assert.True(beside.updates >= 3, "the rest of the frame went on");
    }

    private static IEnumerator WaitOn(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
    }

    [Fact]
    public void A_new_engine_starts_with_nothing_caught_and_clear_forgets()
    {
        ExpectCaughtExceptions();
        var b = Make.On<Button>("b");
        b.onClick.AddListener(() => throw new InvalidOperationException("x"));
        b.Press();
        Assert.Equal(1, CaughtExceptions.Count);
        CaughtExceptions.Clear();
        Assert.Equal(0, CaughtExceptions.Count);
        b.Press();
        Assert.Equal(1, CaughtExceptions.Count);
        // The count is 1 at this point, so the zero below can only come from creating the new
        // engine.
        Recreate(new EngineOptions());
        Assert.Equal(0, CaughtExceptions.Count);
    }
}
