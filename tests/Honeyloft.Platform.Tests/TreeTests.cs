/*
 * Checks the object tree and some services around it: lookup, cloning, creation order, world
 * positions, random draws, number text and music. Tree tests build a scene with
 * EngineFixture.WithScene, keep references to its objects in captured variables, then change them
 * and read the result, stepping the host only where a frame matters. The random and number tests
 * need no engine.
 */
using System.Globalization;
using System.Numerics;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Platform.Tests;

public class TreeTests
{
    [Fact]
    public void Find_and_tag_counts_see_only_active_objects()
    {
        GameObject? parent = null;
        var f = EngineFixture.WithScene(e =>
        {
            parent = e.CreateObject("Panel");
            e.CreateObject("Inside", parent).Tag = "Cakes";
            e.CreateObject("Outside").Tag = "Cakes";
        });
        Assert.NotNull(f.Engine.Find("Inside"));
        Assert.Equal(2, f.Engine.CountWithTag("Cakes"));
        parent!.SetActive(false);
        Assert.Null(f.Engine.Find("Inside"));
        Assert.Null(f.Engine.Find("Panel"));
        Assert.Equal(1, f.Engine.CountWithTag("Cakes"));
        // Hiding the parent leaves the child's own switch on. ActiveInHierarchy also depends on
        // the parents, which is why Find and the tag count skip the child.
        Assert.False(parent.GetChild(0).ActiveInHierarchy);
        Assert.True(parent.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void A_clone_is_named_after_its_template_and_its_creation_handlers_run_inside_the_create_call()
    {
        var journal = new List<string>();
        var f = EngineFixture.WithScene(_ => { }, c => c.AddTemplate("Prefabs2/Cake7", e =>
        {
            GameObject o = e.CreateObject("ignored");
            e.CreateObject("Label", o);
            // OnCreateDo is assigned only after Add has returned, yet it runs, and no frame is
            // stepped. Creation handlers therefore wait for the template to finish building but
            // still run before Instantiate returns.
            o.Add(new Probe(journal, "cake")).OnCreateDo = p => journal.Add($"children {p.Owner.ChildCount}");
            return o;
        }));
        GameObject clone = f.Engine.Instantiate("Prefabs2/Cake7");
        // The clone's name is the last part of the template's path plus "(Clone)"; the name set
        // inside the template is replaced.
        Assert.Equal("Cake7(Clone)", clone.Name);
        Assert.Equal(new[] { "cake.create", "children 1" }, journal);
        Assert.Equal(Vector3.Zero, clone.LocalPosition);
        Assert.Same(clone, f.Engine.Find("Cake7(Clone)"));
    }

    [Fact]
    public void A_behaviour_under_a_hidden_parent_is_created_when_it_is_first_shown()
    {
        var journal = new List<string>();
        GameObject? panel = null;
        var f = EngineFixture.WithScene(e =>
        {
            panel = e.CreateObject("Panel");
            e.CreateObject("Button", panel).Add(new Probe(journal, "B"));
            panel.SetActive(false);
        });
        Assert.Empty(journal);
        panel!.SetActive(true);
        Assert.Equal(new[] { "B.create" }, journal);
        f.Host.Step();
        // Showing the panel runs only the creation handler. The start waits for the next frame and
        // comes before that frame's fixed and frame updates.
        Assert.Equal(new[] { "B.create", "B.start", "B.fixed", "B.frame" }, journal);
    }

    [Fact]
    public void World_positions_follow_the_parents_and_reparenting_keeps_the_place_on_screen()
    {
        GameObject? holder = null, other = null, child = null;
        EngineFixture.WithScene(e =>
        {
            holder = e.CreateObject("Holder");
            holder.LocalPosition = new Vector3(0, 260, 0);
            other = e.CreateObject("Other");
            other.LocalPosition = new Vector3(100, -50, 0);
            other.LocalScale = new Vector3(2, 2, 1);
            child = e.CreateObject("Child", holder);
            child.LocalPosition = new Vector3(-400, -240, 0);
        });
        // The holder adds its offset: -240 + 260 = 20.
        Assert.Equal(new Vector3(-400, 20, 0), child!.WorldPosition);
        child.SetParent(other);
        Assert.Equal(new Vector3(-400, 20, 0), child.WorldPosition);
        // Reparenting recomputes the local position from the unchanged world position: (-400 -
        // 100) / 2 = -250 and (20 + 50) / 2 = 35, where 2 is the new parent's scale.
        Assert.Equal(new Vector3(-250, 35, 0), child.LocalPosition);
        child.WorldPosition = new Vector3(10, 20, 0);
        // Setting the world position goes through the same sum: (10 - 100) / 2 = -45.
        Assert.Equal(new Vector3(-45, 35, 0), child.LocalPosition);
    }

    [Fact]
    public void A_half_turn_about_y_mirrors_the_object()
    {
        GameObject? o = null;
        EngineFixture.WithScene(e =>
        {
            o = e.CreateObject("Turned");
            o.LocalRotation = new Vector3(0, 180, 0);
            e.CreateObject("Hand", o).LocalPosition = new Vector3(10, 5, 0);
        });
        Assert.True(o!.WorldTransform.Scale.X < 0);
        // Half a turn about y sends the child's x from 10 to -10. Three decimals leave room for
        // rounding in the trigonometry.
        Assert.Equal(-10, o.GetChild(0).WorldPosition.X, 3);
    }

    [Fact]
    public void The_whole_number_draw_never_reaches_its_upper_end_and_the_real_draw_reaches_both()
    {
        var r = new SeededRandom(42);
        var whole = new HashSet<int>();
        // The seed is fixed, so the outcome repeats, and 2000 draws are ample for six values to
        // turn up.
        for (int i = 0; i < 2000; i++)
        {
            whole.Add(r.Range(1, 7));
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, whole.Order());

        // Random draws would hardly ever land exactly on an end, so a forced source checks that
        // both ends can be reached.
        Assert.Equal(1f, new SeededRandom(new ExtremeRandom(lowest: true)).Range(1f, 6f));
        Assert.Equal(6f, new SeededRandom(new ExtremeRandom(lowest: false)).Range(1f, 6f));
        var real = new SeededRandom(7);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(real.Range(1f, 6f), 1f, 6f);
        }
    }

    /// <summary>A source that always gives the lowest or the highest value it may.</summary>
    private sealed class ExtremeRandom(bool lowest) : Random
    {
        /// <summary>
        /// The upper bound of Random.Next is exclusive, so maxValue - 1 is the highest value it may
        /// give.
        /// </summary>
        public override int Next(int minValue, int maxValue) => lowest ? minValue : maxValue - 1;
    }

    /// <summary>
    /// The rows pin down seven significant digits: 1.6600001 shortens to 1.66, 9999999 still fits,
    /// and 10000000 needs eight digits and switches to an exponent.
    /// </summary>
    [Theory]
    [InlineData(150f, "150")]
    [InlineData(2.5f, "2.5")]
    [InlineData(4.511278f, "4.511278")]
    [InlineData(0f, "0")]
    [InlineData(-3f, "-3")]
    [InlineData(1.33f, "1.33")]
    [InlineData(1.6600001f, "1.66")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(9999999f, "9999999")]
    public void Numbers_are_written_in_general_form_whatever_the_desktops_language(float value, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting with the current culture would give
            // "2,5". The finally block restores the culture for whatever runs next on this thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, NumberText.Format(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Music_that_every_scene_asks_for_keeps_playing_across_the_switch()
    {
        var f = new EngineFixture(c =>
        {
            // Each scene creates its own source for the same clip, so one start in total means the
            // music passed from A to B without a restart.
            c.AddScene("A", e => e.CreateObject("Holder").Add(new AudioSource { Clip = "Music" }).Play());
            c.AddScene("B", e => e.CreateObject("Holder").Add(new AudioSource { Clip = "Music" }).Play());
            c.AddScene("Quiet", _ => { });
        });
        var audio = (SilentAudio)f.Engine.Services.Audio;
        f.Engine.LoadScene("A");
        f.Host.Step(3);
        f.Engine.LoadScene("B");
        f.Host.Step(3);
        Assert.Equal(1, audio.MusicStarts);
        // Quiet asks for no music, so what was carried along must stop by the end of its first
        // frame.
        f.Engine.LoadScene("Quiet");
        f.Host.Step();
        Assert.Empty(audio.Music);
    }
}
