/*
 * Checks how pointer input and area contacts reach the objects of a running scene. Each test
 * builds its objects inside EngineFixture.WithScene and gives them Probe components that write
 * "name.event" lines into one shared journal. It then drives frames through f.Host and compares
 * the journal, which is usually cleared first so that lines from setting up the scene do not
 * count. The last test stands apart: it changes the static fields of Resettable and checks that
 * ClassWide.Reset restores them.
 */
using System.Numerics;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;

namespace Honeyloft.Platform.Tests;

public class InputAndContactTests
{
    /// <summary>
    /// The picture makes the object a pointer target and the Probe on the same object journals what
    /// it receives under its name. Pictures are 100 wide, so buttons placed 200 apart never
    /// overlap.
    /// </summary>
    private static GameObject Button(Engine e, List<string> journal, string name, float x, float y)
    {
        GameObject o = e.CreateObject(name);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Add(new Image { Size = new Vector2(100, 100), RaycastTarget = true });
        o.Add(new Probe(journal, name));
        return o;
    }

    [Fact]
    public void A_press_is_released_only_on_the_element_where_it_began_and_still_under_the_pointer()
    {
        var journal = new List<string>();
        var f = EngineFixture.WithScene(e =>
        {
            Button(e, journal, "A", 0, 0);
            Button(e, journal, "B", 200, 0);
        });
        journal.Clear();
        f.Host.Tap(0, 0);
        Assert.Equal(1, journal.Count(j => j == "A.released"));

        journal.Clear();
        // The step between press and release puts them in different frames. The press begins on A
        // and the release happens over B, so neither may report a release.
        f.Host.Press(0, 0);
        f.Host.Step();
        f.Host.Release(200, 0);
        f.Host.Step();
        Assert.DoesNotContain(journal, j => j.EndsWith(".released", StringComparison.Ordinal));
    }

    [Fact]
    public void Drags_and_the_drag_end_go_to_the_element_where_the_press_began()
    {
        var journal = new List<string>();
        var f = EngineFixture.WithScene(e =>
        {
            Button(e, journal, "A", 0, 0);
            Button(e, journal, "B", 200, 0);
        });
        journal.Clear();
        // Four steps give four drag lines for A, even though the pointer ends on B at x = 200, and
        // the end of the drag is reported once.
        f.Host.Drag(new Vector2(0, 0), new Vector2(200, 0), steps: 4);
        Assert.Equal(4, journal.Count(j => j == "A.drag"));
        Assert.Equal(1, journal.Count(j => j == "A.dragend"));
        Assert.DoesNotContain(journal, j => j.StartsWith("B.drag", StringComparison.Ordinal));
        Assert.Equal(new Vector2(200, 0), f.Engine.PointerPosition);
    }

    [Fact]
    public void The_pointer_is_over_the_topmost_hit_every_frame_and_a_panel_blocks_what_lies_under_it()
    {
        var journal = new List<string>();
        GameObject? panel = null;
        var f = EngineFixture.WithScene(e =>
        {
            Button(e, journal, "Under", 0, 0);
            // Over lies 20 to the right of Under, so both cover x = 10. Over is created later and
            // is expected to be the topmost.
            Button(e, journal, "Over", 20, 0);
            panel = e.CreateObject("Panel");
            panel.Add(new Image { Size = new Vector2(640, 1136), RaycastTarget = true });
            // The panel covers the whole canvas but starts hidden, so it blocks nothing in the
            // first half of the test.
            panel.SetActive(false);
        });
        journal.Clear();
        f.Host.Move(10, 0);
        f.Host.Step(3);
        // The pointer rests after one move, yet three frames give three lines: being over an
        // element is reported per frame, not per movement.
        Assert.Equal(3, journal.Count(j => j == "Over.over"));
        Assert.DoesNotContain("Under.over", journal);
        panel!.SetActive(true);
        journal.Clear();
        f.Host.Step(2);
        f.Host.Tap(10, 0);
        // The panel has no Probe and writes nothing itself, but it still takes the hit, so neither
        // button hears the pointer or the tap.
        Assert.DoesNotContain(journal, j => j.Contains(".over", StringComparison.Ordinal) || j.Contains(".released", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_on_a_child_picture_goes_to_the_nearest_element_above_it()
    {
        var journal = new List<string>();
        var f = EngineFixture.WithScene(e =>
        {
            GameObject button = Button(e, journal, "Button", 0, 0);
            // The icon is a pointer target without a Probe. The tap hits it first and has to climb
            // to its parent, the button, to be heard.
            GameObject icon = e.CreateObject("Icon", button);
            icon.Add(new Image { Size = new Vector2(40, 40), RaycastTarget = true });
        });
        journal.Clear();
        f.Host.Tap(0, 0);
        Assert.Contains("Button.released", journal);
    }

    [Fact]
    public void Trigger_contacts_begin_continue_and_end_as_two_areas_meet_and_part()
    {
        var journal = new List<string>();
        GameObject? mover = null;
        var f = EngineFixture.WithScene(e =>
        {
            mover = EngineFixture.Box(e, "Cake", -300, 0, 50);
            mover.Add(new Probe(journal, "Cake"));
            EngineFixture.Box(e, "Customer", 0, 0, 50).Add(new Probe(journal, "Customer"));
        });
        journal.Clear();
        // The cake moves from 300 away to 40 away, less than the 50 given to both boxes, so the
        // areas overlap from the next frame on.
        mover!.LocalPosition = new Vector3(-40, 0, 0);
        f.Host.Step();
        // Contact lines carry the other party's name after a colon, so the filter drops ordinary
        // frame lines. The first frame of a contact gives only "begin" lines, and "stay" lines
        // follow from the next frame.
        Assert.Equal(new[] { "Cake.begin:Customer", "Customer.begin:Cake" }, journal.Where(j => j.Contains(':')));
        journal.Clear();
        f.Host.Step(2);
        Assert.Equal(2, journal.Count(j => j == "Cake.stay:Customer"));
        Assert.Equal(2, journal.Count(j => j == "Customer.stay:Cake"));
        journal.Clear();
        mover.LocalPosition = new Vector3(300, 0, 0);
        // Two frames pass after the parting, but the end may be reported only once to each party.
        f.Host.Step(2);
        Assert.Equal(new[] { "Cake.end:Customer", "Customer.end:Cake" }, journal.Where(j => j.Contains(':')));
    }

    [Fact]
    public void Two_solid_areas_report_the_beginning_of_a_collision_once_and_layers_keep_others_apart()
    {
        var journal = new List<string>();
        GameObject? cake = null;
        var f = EngineFixture.WithScene(e =>
        {
            cake = EngineFixture.Box(e, "Cake", 0, 100, 40, trigger: false);
            // Each mask names the layer it accepts: the cake (layer 2, mask 4) and the shadow
            // (layer 4, mask 2) accept each other. OtherCake has the cake's own values, and 4 & 2
            // is 0, so the two cakes ignore each other.
            cake.Require<ContactArea>().Layer = 2;
            cake.Require<ContactArea>().Mask = 4;
            cake.Add(new Probe(journal, "Cake"));
            GameObject shadow = EngineFixture.Box(e, "Shadow", 0, 0, 40, trigger: false);
            shadow.Require<ContactArea>().Layer = 4;
            shadow.Require<ContactArea>().Mask = 2;
            shadow.Add(new Probe(journal, "Shadow"));
            GameObject other = EngineFixture.Box(e, "OtherCake", 0, 0, 40, trigger: false);
            other.Require<ContactArea>().Layer = 2;
            other.Require<ContactArea>().Mask = 4;
        });
        // Shadow and OtherCake overlap from the start on matching layers, so their collision
        // belongs to the scene's setup and is dropped here.
        journal.Clear();
        cake!.LocalPosition = new Vector3(0, 20, 0);
        // The overlap lasts three frames, yet each solid party gets a single line, unlike
        // triggers, which report every further frame.
        f.Host.Step(3);
        Assert.Equal(new[] { "Cake.collision:Shadow", "Shadow.collision:Cake" }, journal.Where(j => j.Contains(':')));
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("hidden")]
    [InlineData("removed")]
    public void A_contact_whose_other_area_goes_away_ends_for_the_party_still_in_play(string how)
    {
        var journal = new List<string>();
        GameObject? customer = null;
        var f = EngineFixture.WithScene(e =>
        {
            EngineFixture.Box(e, "Cake", 0, 0, 50).Add(new Probe(journal, "Cake"));
            customer = EngineFixture.Box(e, "Customer", 10, 0, 50);
            customer.Add(new Probe(journal, "Customer"));
        });
        // The contact must already exist before the customer goes away, otherwise there would be
        // nothing to end.
        Assert.Contains("Cake.begin:Customer", journal);
        var contacts = new List<ContactArea>();
        ContactArea cakeArea = f.Engine.Find("Cake")!.Require<ContactArea>();
        f.Engine.CollectContacts(cakeArea, contacts);
        Assert.Single(contacts);
        journal.Clear();

        // Switching off the area leaves the customer's object and its Probe active. Hiding or
        // removing the object takes the Probe out of play as well.
        switch (how)
        {
            case "switched off":
                customer!.Require<ContactArea>().Enabled = false;
                break;
            case "hidden":
                customer!.SetActive(false);
                break;
            default:
                f.Engine.Remove(customer!);
                break;
        }
        f.Host.Step(2);

        Assert.Equal(1, journal.Count(j => j == "Cake.end:Customer"));
        // Only a customer still in play hears it too.
        Assert.Equal(how == "switched off" ? 1 : 0, journal.Count(j => j == "Customer.end:Cake"));
        Assert.DoesNotContain(journal, j => j.Contains(".begin:", StringComparison.Ordinal));
        // The list still holds the contact from the first call, so an empty result also shows that
        // CollectContacts clears the list it is given.
        f.Engine.CollectContacts(cakeArea, contacts);
        Assert.Empty(contacts);
    }

    [Fact]
    public void A_fresh_run_puts_class_wide_values_back()
    {
        // The values are changed before the first reset too. A reset that took the values it first
        // met as the starting ones would end with 5 instead of 1.
        Resettable.Count = 5;
        Resettable.Items.Add(3f);
        ClassWide.Reset(typeof(Resettable).Assembly);
        Resettable.Count = 9;
        Resettable.Items.Add(4f);
        Resettable.Name = "changed";
        ClassWide.Reset(typeof(Resettable).Assembly);
        Assert.Equal(1, Resettable.Count);
        Assert.Equal(new[] { 1f }, Resettable.Items);
        Assert.Equal("start", Resettable.Name);
    }
}

internal static class Resettable
{
    public static int Count = 1;
    public static string Name = "start";
    /// <summary>
    /// Only the reference is read-only. Elements can still be added, so a reset has to deal with
    /// the list's contents too.
    /// </summary>
    public static readonly List<float> Items = new() { 1f };
}
