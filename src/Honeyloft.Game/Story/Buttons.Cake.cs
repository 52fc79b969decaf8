using System.Numerics;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Elements;

/// <summary>
/// A conveyor cake and the serve: the cake rides the belt, follows the finger while held, and a release
/// over a customer who shows its order and wants that number serves it. The decision is spread over the
/// drag handlers of the cake and the contact handlers of both parties.
/// </summary>
public sealed partial class Buttons
{
    /// <summary>Local x at which a cake has left the belt at the far end.</summary>
    private const float BeltEndX = 600f;

    /// <summary>Local height of the belt under the cake holder.</summary>
    private const float BeltY = -400f;

    private static readonly List<ContactArea> ContactScratch = new();

    /// <summary>The cake number of an object, read from its template name: Cake7(Clone) gives "7".</summary>
    public static string CakeNumberText(GameObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal).Replace("Cake", string.Empty, StringComparison.Ordinal);
    }

    private partial void CakeMainCreated()
    {
        string number = CakeNumberText(Owner);
        if (Owner.ChildCount > 0 && Owner.GetChild(0).Get<TextLabel>() is { } label)
        {
            label.Text = SaveFiles.sf.Colourblind ? number : string.Empty;
        }
        if (float.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float n))
        {
            PrevCakes.Add(n);
            if (PrevCakes.Count >= 5)
            {
                PrevCakes.RemoveAt(0);
            }
        }
    }

    private partial void ConveyorRide()
    {
        if (dragging)
        {
            movements += 0.5f;
            return;
        }
        Vector3 p = Owner.LocalPosition;
        if (p.X < BeltEndX)
        {
            Owner.LocalPosition = new Vector3(p.X + 0.5f * SaveFiles.sf.upgradespeed, p.Y, p.Z);
        }
        else
        {
            Engine.Remove(Owner);
        }
    }

    private partial void CakeDrag()
    {
        if (LevelManager.daysover)
        {
            return;
        }
        if (!LevelManager.dragging)
        {
            StartingPos = Owner.LocalPosition;
            dragging = true;
            LevelManager.dragging = true;
        }
        if (Engine.PointerPosition is { } pointer)
        {
            Owner.WorldPosition = new Vector3(pointer, 0);
        }
    }

    private partial void CakeDrop()
    {
        // Over one customer alone, that customer decides, whatever the cake brushed on its way or
        // whatever appeared meanwhile; over none it goes back; over two the last contact begun decides.
        bool stays = TouchedCustomers(out Buttons? only) switch
        {
            0 => false,
            1 => only!.Accepts(Owner),
            _ => LevelManager.colliding && !WrongCake,
        };
        if (stays)
        {
            // Left where it was released: the customer's contact handler serves it.
            return;
        }
        Owner.LocalPosition = new Vector3(StartingPos.X + movements, BeltY, 0);
        movements = 0;
        collcounter = 0;
    }

    /// <summary>How many customers this cake touches now; <paramref name="only"/> is the one when it is one.</summary>
    private int TouchedCustomers(out Buttons? only)
    {
        only = null;
        int count = 0;
        if (Owner.Get<ContactArea>() is not { } area)
        {
            return 0;
        }
        Engine.CollectContacts(area, ContactScratch);
        foreach (ContactArea touched in ContactScratch)
        {
            if (touched.Owner.Get<Buttons>() is { Customer: true } customer)
            {
                only = customer;
                count++;
            }
        }
        ContactScratch.Clear();
        return count;
    }

    /// <summary>Whether this customer would take the cake: its order shows and it wants that number.</summary>
    private bool Accepts(GameObject cake) => OrderIn && Wants(cake);

    /// <summary>Whether the cake's number is the one this customer asked for.</summary>
    private bool Wants(GameObject cake) => CakeNumberText(cake) == NumberText.Format(cakewanted);

    // A cake that arrives before the order shows is refused, as is one of another number.
    private partial void CustomerContactBegins(ContactArea other) => WrongCake = !Accepts(other.Owner);

    private partial void CustomerContactContinues(ContactArea other)
    {
        // A cake that has served is gone at the end of the frame; until then no one else takes it.
        if (collcounter >= 2 || other.Owner.IsRemoved || !Wants(other.Owner))
        {
            return;
        }
        LevelManager.colliding = true;
        if (LevelManager.dragging)
        {
            return;
        }

        LeaveCounter();
        if (!SaveFiles.sf.MuteSFX)
        {
            PersistentObject.PlaySound(Engine, Purchase, 1.5f);
        }
        LevelManager.colliding = false;
        LevelManager.dragging = false;
        Served = true;
        dragging = false;
        TakenPos.Remove(customerpos);
        customerpos = 0;
        Engine.Remove(other.Owner);
        Owner.Tag = "Untagged";
        Owner.SetParent(Engine.Find(LevelManager.ServedHolderName));
        collcounter = 0;
        LevelManager.DailyCurrency += CustomerLooks.Earnings(cakewanted);
        PlayerLog.Served(Engine, cakewanted, CustomerLooks.Earnings(cakewanted), LevelManager.DailyCurrency);
    }
}
