/*
 * Pins down what happens in which order within an engine frame and between frames: handler stages,
 * routines, removal, scene switches, time scale, lifecycle events and posted work. Probes and
 * small routines write to a journal or raise counters, and the tests compare these after stepping
 * the HeadlessHost. Many tests act from inside a frame through a probe's OnFrameDo hook, since
 * requests made there are often held until the frame is over. WithScene has already run one frame,
 * so a test interested in later frames clears the journal first.
 */
using System.Numerics;

namespace Honeyloft.Platform.Tests;

public class FrameTests
{
    /// <summary>
    /// An endless routine that adds one numbered entry per step. Calling the method alone adds
    /// nothing, because an iterator's body runs only when it is stepped.
    /// </summary>
    private static IEnumerator<object?> Journal(List<string> journal, string name)
    {
        for (int i = 0; ; i++)
        {
            journal.Add($"{name}{i}");
            yield return null;
        }
    }

    [Fact]
    public void A_frame_runs_its_stages_in_order_and_a_routine_steps_inside_its_start_call()
    {
        var journal = new List<string>();
        Probe? probe = null;
        var f = new EngineFixture(c => c.AddScene("Test", e =>
        {
            GameObject o = e.CreateObject("A");
            // The builder runs when the engine brings the scene in, so the variable is null until
            // the first step.
            probe = o.Add(new Probe(journal, "A"));
        }));
        f.Engine.LoadScene("Test");
        f.Host.Step();
        Assert.Equal(new[] { "A.create", "A.start", "A.fixed", "A.frame" }, journal);

        journal.Clear();
        probe!.OnFrameDo = p =>
        {
            journal.Add("starting");
            // The routine runs to its first yield inside this call, which puts "r0" between
            // "starting" and "started".
            p.StartRoutine(Journal(journal, "r"));
            journal.Add("started");
            // Without this, every later frame would start another routine.
            p.OnFrameDo = null;
        };
        f.Host.Step();
        Assert.Equal(new[] { "A.fixed", "A.frame", "starting", "r0", "started" }, journal);

        journal.Clear();
        f.Host.Step();
        // From the second step on, the routine goes ahead after the frame handlers, once a frame.
        Assert.Equal(new[] { "A.fixed", "A.frame", "r1" }, journal);
    }

    [Fact]
    public void A_removed_object_and_its_children_stay_reachable_until_the_end_of_the_frame()
    {
        var journal = new List<string>();
        GameObject? target = null;
        var f = EngineFixture.WithScene(e =>
        {
            // The remover is created before the reader, so its frame handler runs first and the
            // reader looks for an object whose removal was asked for in the same frame.
            GameObject remover = e.CreateObject("Remover");
            target = e.CreateObject("Target");
            e.CreateObject("Child0", target);
            e.CreateObject("Child1", target);
            remover.Add(new Probe(journal, "R")).OnFrameDo = p =>
            {
                p.Engine.Remove(target!);
                p.OnFrameDo = null;
            };
            e.CreateObject("Reader").Add(new Probe(journal, "X")).OnFrameDo = p =>
            {
                GameObject? found = p.Engine.Find("Target");
                journal.Add(found is null ? "gone" : $"found {found.ChildCount} {found.GetChild(1).Name}");
            };
        });
        // The first frame, run inside WithScene, still found the target with both children; the
        // object counts as destroyed once that frame is over.
        Assert.Contains("found 2 Child1", journal);
        Assert.True(target!.IsDestroyed);
        journal.Clear();
        f.Host.Step();
        Assert.Contains("gone", journal);
        // The children go with their parent, though only the parent was removed.
        Assert.Null(f.Engine.Find("Child0"));
    }

    [Fact]
    public void A_scene_switch_takes_effect_after_the_frame_and_keeps_persistent_objects()
    {
        var journal = new List<string>();
        var f = new EngineFixture(c =>
        {
            c.AddScene("First", e =>
            {
                GameObject keep = e.CreateObject("Keeper");
                keep.Add(new Probe(journal, "K"));
                e.KeepAcrossScenes(keep);
                e.CreateObject("Switcher").Add(new Probe(journal, "S")).OnFrameDo = p =>
                {
                    p.Engine.LoadScene("Second");
                    // The request does not change ActiveScene during the frame, and the "After"
                    // object created behind the switcher still gets its turn.
                    journal.Add($"still in {p.Engine.ActiveScene}");
                };
                e.CreateObject("After").Add(new Probe(journal, "A"));
            });
            c.AddScene("Second", e => e.CreateObject("New").Add(new Probe(journal, "N")));
        });
        f.Engine.LoadScene("First");
        f.Host.Step();
        // Only the frame entries and the "still in" line are compared; creation and fixed steps
        // are left out.
        Assert.Equal(new[] { "K.frame", "S.frame", "still in First", "A.frame" }, journal.Where(j => j.EndsWith(".frame", StringComparison.Ordinal) || j.StartsWith("still", StringComparison.Ordinal)));

        journal.Clear();
        f.Host.Step();
        Assert.Equal("Second", f.Engine.ActiveScene);
        Assert.NotNull(f.Engine.Find("Keeper"));
        Assert.Null(f.Engine.Find("Switcher"));
        Assert.DoesNotContain("S.frame", journal);
        Assert.DoesNotContain("A.frame", journal);
        // The keeper has no create or start entry, because it was carried over and not built
        // again. It also keeps its place ahead of the new scene's object.
        Assert.Equal(new[] { "N.create", "N.start", "K.fixed", "N.fixed", "K.frame", "N.frame" }, journal);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_while_frame_waits_go_on()
    {
        var journal = new List<string>();
        Probe? p = null;
        var f = EngineFixture.WithScene(e => p = e.CreateObject("A").Add(new Probe(journal, "A")));
        int frames = 0, seconds = 0;
        p!.StartRoutine(CountFrames());
        p.StartRoutine(CountSeconds());
        f.Host.StepSeconds(2f);
        // The range allows for the frame on which a one-second wait happens to end.
        Assert.InRange(seconds, 2, 3);
        f.Engine.TimeScale = 0f;
        int framesBefore = frames, secondsBefore = seconds;
        journal.Clear();
        f.Host.StepSeconds(3f);
        Assert.Equal(secondsBefore, seconds);
        // Three seconds at sixty frames a second make 180 frames, each of which steps the
        // frame-counting routine though game time is stopped.
        Assert.Equal(framesBefore + 180, frames);
        Assert.DoesNotContain("A.fixed", journal);
        f.Engine.TimeScale = 1f;
        // Slightly over a second, enough to finish the wait that was interrupted but not the one
        // after it.
        f.Host.StepSeconds(1.05f);
        Assert.Equal(secondsBefore + 1, seconds);

        IEnumerator<object?> CountFrames()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }

        IEnumerator<object?> CountSeconds()
        {
            while (true)
            {
                // Waits before it counts, unlike the frame counter, which counts once as soon as
                // it starts.
                yield return new WaitSeconds(1f);
                seconds++;
            }
        }
    }

    [Fact]
    public void Stopping_a_behaviours_routines_ends_them_all_and_only_them()
    {
        Probe? a = null, b = null;
        var f = EngineFixture.WithScene(e =>
        {
            a = e.CreateObject("A").Add(new Probe(new List<string>(), "A"));
            b = e.CreateObject("B").Add(new Probe(new List<string>(), "B"));
        });
        int ticksA = 0, ticksB = 0;
        // Each start takes the routine's first step at once, so before any frame ticksA is 2 and
        // ticksB is 1.
        a!.StartRoutine(Tick(() => ticksA++));
        a.StartRoutine(Tick(() => ticksA++));
        b!.StartRoutine(Tick(() => ticksB++));
        Assert.Equal(2, f.Engine.RunningRoutines(a));
        a.StopAllRoutines();
        f.Host.Step(5);
        Assert.Equal(2, ticksA);
        // One tick from the start and five from the frames make 6, so stopping A's routines left
        // B's alone.
        Assert.Equal(6, ticksB);
        Assert.Equal(0, f.Engine.RunningRoutines(a));

        static IEnumerator<object?> Tick(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
    }

    [Fact]
    public void Fixed_steps_follow_game_time_at_sixty_a_second()
    {
        var journal = new List<string>();
        var f = EngineFixture.WithScene(e => e.CreateObject("A").Add(new Probe(journal, "A")));
        journal.Clear();
        f.Host.FrameTime = 1f / 30f;
        // Thirty frames of 1/30 s are one second of game time, so sixty fixed steps, two to a
        // frame. At half speed the same frames hold half a second and thirty steps.
        f.Host.Step(30);
        Assert.Equal(60, journal.Count(j => j == "A.fixed"));
        journal.Clear();
        f.Engine.TimeScale = 0.5f;
        f.Host.Step(30);
        Assert.Equal(30, journal.Count(j => j == "A.fixed"));
    }

    [Fact]
    public void Lifecycle_events_reach_every_behaviour_between_frames()
    {
        var journal = new List<string>();
        var f = EngineFixture.WithScene(e =>
        {
            e.CreateObject("A").Add(new Probe(journal, "A"));
            GameObject hidden = e.CreateObject("H");
            hidden.Add(new Probe(journal, "H"));
            // The hidden object is switched off and none of its entries is expected: the events
            // reach behaviours on active objects.
            hidden.SetActive(false);
        });
        journal.Clear();
        // Asked for outside a frame, the three events are delivered straight away, with no step
        // needed.
        f.Host.Focus(false);
        f.Host.Pause(true);
        f.Host.Quit();
        Assert.Equal(new[] { "A.focus:False", "A.pause:True", "A.quit" }, journal);
    }

    [Theory]
    [InlineData("focus", "focus:False")]
    [InlineData("pause", "pause:True")]
    [InlineData("quit", "quit")]
    public void A_lifecycle_event_asked_for_by_a_handler_waits_for_the_frame_boundary(string kind, string heard)
    {
        var journal = new List<string>();
        var f = EngineFixture.WithScene(e =>
        {
            e.CreateObject("A").Add(new Probe(journal, "A"));
            e.CreateObject("B").Add(new Probe(journal, "B"));
        });
        Probe a = f.Engine.Find("A")!.Require<Probe>();
        // The hook clears itself first, so the event is asked for once. A runs before B, which
        // lets the test see that B's frame is not disturbed.
        a.OnFrameDo = p =>
        {
            p.OnFrameDo = null;
            switch (kind)
            {
                case "focus": p.Engine.SendFocus(false); break;
                case "pause": p.Engine.SendPause(true); break;
                default: p.Engine.SendQuit(); break;
            }
        };
        journal.Clear();

        // The frame that asked goes on to its end unchanged; the event comes before the next frame.
        f.Host.Step();
        Assert.Equal(new[] { "A.fixed", "B.fixed", "A.frame", "B.frame" }, journal);
        journal.Clear();
        f.Host.Step();
        // Both probes hear the event before either begins its fixed step, and the frame then runs
        // in full, even after a quit.
        Assert.Equal(new[] { "A." + heard, "B." + heard, "A.fixed", "B.fixed", "A.frame", "B.frame" }, journal);
    }

    [Fact]
    public void A_frame_asked_for_from_inside_a_frame_is_refused_and_the_next_frame_runs()
    {
        var journal = new List<string>();
        var f = EngineFixture.WithScene(e => e.CreateObject("A").Add(new Probe(journal, "A")));
        Probe a = f.Engine.Find("A")!.Require<Probe>();
        // The engine's exception is not swallowed on the way: it leaves the handler and comes out
        // of the host's Step.
        a.OnFrameDo = p => p.Engine.RunFrame(Engine.FixedStep);
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => f.Host.Step());
        Assert.Equal("A frame cannot be run from inside a frame's handlers.", e.Message);

        // The hook has to go, or the next frame would ask for a nested frame again. That frame
        // then runs normally, so the refusal must not leave the engine believing it is still
        // inside a frame.
        a.OnFrameDo = null;
        journal.Clear();
        f.Host.Step();
        Assert.Equal(new[] { "A.fixed", "A.frame" }, journal);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_game_thread_between_frames()
    {
        var f = EngineFixture.WithScene(_ => { });
        // No managed thread has the id -1, so it marks work that has not run yet.
        int ranOn = -1;
        int postedFrom = await Task.Run(() =>
        {
            f.Engine.Post(() => ranOn = Environment.CurrentManagedThreadId);
            return Environment.CurrentManagedThreadId;
        });
        Assert.Equal(-1, ranOn);
        // Read after the await, since the test may continue on another thread than it began on.
        // The posted work runs on whichever thread calls Step.
        int gameThread = Environment.CurrentManagedThreadId;
        f.Host.Step();
        Assert.NotEqual(-1, postedFrom);
        Assert.Equal(gameThread, ranOn);
    }
}
