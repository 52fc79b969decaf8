using System.Numerics;
using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Story;

/// <summary>
/// The eleven conveyor cakes and the two customer kinds. Contact layers let areas meet only between a
/// cake and a customer, never two cakes or two customers, so the serve's contact counts stay honest.
/// </summary>
internal sealed class StoryTemplates : IContentModule
{
    public const int CakeLayer = 1 << 1;
    public const int CustomerLayer = 1 << 2;

    public static readonly Vector2 CakeSize = new(90, 80);
    public static readonly Vector2 FigureSize = new(120, 220);

    /// <summary>The customer's contact area: the upper body above the counter, narrower than a place.</summary>
    public static readonly Vector2 CustomerArea = new(100, 200);

    public void Register(ContentCatalog content)
    {
        for (int n = 1; n <= Sheets.Counts[Sheets.Cakes]; n++)
        {
            int number = n;
            content.AddTemplate("Prefabs2/Cake" + NumberText.Format(number), e => Cake(e, number));
        }
        content.AddTemplate("Prefabs3/Customer1", WholeFigure);
        content.AddTemplate("Prefabs3/Customer2", LayeredFigure);
    }

    private static GameObject Cake(Engine e, int number)
    {
        GameObject o = Ui.Node(e, null, "Cake" + NumberText.Format(number));
        o.Tag = "Cakes";
        o.Add(new Image { Sprite = new Sprite(Sheets.Cakes, number - 1), Size = CakeSize });
        // The colour-blind number; the cake's creation fills or empties it.
        Ui.Label(e, o, "CakeNumber", string.Empty, 0, -4, 80, 60, 44, Color4.White, outline: true);
        o.Add(new PhysicsBody());
        o.Add(new ContactArea { Size = CakeSize, IsTrigger = true, Layer = CakeLayer, Mask = CustomerLayer });
        Ui.Element(o, b => b.CakeMain = true);
        return o;
    }

    private static GameObject WholeFigure(Engine e)
    {
        GameObject o = CustomerRoot(e, "Customer1", Sheets.PlayerMinis);
        Order(e, o);
        Ui.Element(o, b => b.Customer = true);
        return o;
    }

    /// <summary>
    /// A customer put together from layers. The host draws children after their parent, in index order,
    /// so the layers lie over the body as top, hair, beard, bottoms; the bottoms stand behind the counter,
    /// where being drawn last does not show. The order bubble floats above the head and overlaps nothing.
    /// </summary>
    private static GameObject LayeredFigure(Engine e)
    {
        GameObject o = CustomerRoot(e, "Customer2", Sheets.PlayerBody);
        Order(e, o);
        Ui.Node(e, o, "Layers");
        Layer(e, o, "Top", Sheets.PlayerMaleTops, 0);
        Layer(e, o, "Hair", Sheets.PlayerHairMale, 0);
        // Picture 10 is the clean-shaven one; women keep it.
        Layer(e, o, "Beard", Sheets.PlayerBeards, 10);
        Layer(e, o, "Bottoms", Sheets.PlayerMaleBottoms, 0);
        Ui.Element(o, b => b.Customer = true);
        return o;
    }

    private static GameObject CustomerRoot(Engine e, string name, string sheet)
    {
        GameObject o = Ui.Node(e, null, name);
        o.Tag = Buttons.CustomerTag;
        o.Add(new Image { Sprite = new Sprite(sheet, 0), Size = FigureSize });
        o.Add(new PhysicsBody());
        // Customers never take presses: a press on a cake held in front of one must reach the cake.
        o.Add(new ContactArea { Size = CustomerArea, IsTrigger = true, Layer = CustomerLayer, Mask = CakeLayer, PointerTarget = false });
        return o;
    }

    /// <summary>Child 0 the bubble, child 1 the wanted cake with its colour-blind number as its child 0.</summary>
    private static void Order(Engine e, GameObject customer)
    {
        Ui.Picture(e, customer, "OrderBubble", Sheets.Bubble, 0, 0, 172, 124, 104);
        GameObject wanted = Ui.Picture(e, customer, "WantedCake", Sheets.Cakes, 0, 0, 180, 72, 64);
        Ui.Label(e, wanted, "WantedNumber", string.Empty, 0, -3, 64, 50, 36, Color4.White, outline: true);
    }

    private static void Layer(Engine e, GameObject customer, string name, string sheet, int index) =>
        Ui.Picture(e, customer, name, sheet, index, 0, 0, FigureSize.X, FigureSize.Y);
}
