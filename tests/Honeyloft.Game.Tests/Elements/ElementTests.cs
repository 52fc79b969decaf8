/*
 * Builds bare elements from an image, a contact area and Buttons, and checks how they behave
 * without any role. Part of the state under test is static, in Buttons and LevelManager, so a test
 * sets the flags it depends on before it acts. Contacts are found when the game steps, so a move
 * needs a step before its result can be read.
 */
using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Elements;

[Collection(GameCollection.Name)]
public class ElementTests
{
    private static GameObject Plain(TestGame game, string name, float x, float y)
    {
        GameObject o = game.Engine.CreateObject(name);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Add(new Image { Size = new Vector2(60, 60), RaycastTarget = true });
        o.Add(new ContactArea { Size = new Vector2(60, 60) });
        o.Add(new Buttons());
        return o;
    }

    [Fact]
    public void An_element_without_roles_still_refuses_the_held_cake_when_created_and_counts_its_contacts()
    {
        using TestGame game = TestGame.Start(scene: "Settings");
        // Cleared first, so that the true value read after Plain comes from creating the element.
        Buttons.WrongCake = false;
        GameObject a = Plain(game, "A", -200, -400);
        Assert.True(Buttons.WrongCake);
        GameObject b = Plain(game, "B", 200, -400);
        game.Host.Step();
        int entering = game.Log.Count("Entering");

        // At 180 and 200 two areas 60 wide overlap by 40; both elements report the contact, hence
        // two log entries.
        a.LocalPosition = new Vector3(180, -400, 0);
        game.Host.Step();
        Assert.True(LevelManager.colliding);
        Assert.Equal(entering + 2, game.Log.Count("Entering"));

        a.LocalPosition = new Vector3(-200, -400, 0);
        game.Host.Step();
        Assert.False(LevelManager.colliding);
        Assert.Equal(2, game.Log.Count("Exiting"));
        Assert.NotNull(b);
    }

    [Fact]
    public void A_drag_end_on_any_element_clears_both_dragging_flags()
    {
        using TestGame game = TestGame.Start(scene: "Settings");
        GameObject a = Plain(game, "A", 0, -450);
        Buttons element = a.Require<Buttons>();
        // Both flags start out true, so finding them false shows that the end of the drag cleared
        // them.
        element.dragging = true;
        LevelManager.dragging = true;
        game.Host.Drag(new Vector2(0, -450), new Vector2(60, -450), steps: 3);
        Assert.False(element.dragging);
        Assert.False(LevelManager.dragging);
    }
}
