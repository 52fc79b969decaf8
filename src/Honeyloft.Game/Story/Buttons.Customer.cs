using System.Numerics;
using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Elements;

/// <summary>
/// A story customer: it claims a counter place and a wish when it is created, walks in to its place,
/// moves up the queue, loses patience at the front and walks off, served to the right or unserved to the left.
/// Children: 0 order bubble, 1 wanted cake (its child 0 the colour-blind number); layered customers also
/// 3 top, 4 hair, 5 beard, 6 bottoms.
/// </summary>
public sealed partial class Buttons
{
    /// <summary>Local height at which customers stand at the counter, and the height they leave at.</summary>
    private const float CounterY = -240f;
    private const float LeavingY = -220f;

    /// <summary>Customers are removed once they are this far beyond either side of the counter.</summary>
    private const float CustomerExitX = 400f;

    public const string CustomerTag = "Customer";

    private partial void CustomerKind1Created()
    {
        IRandom random = Engine.Services.Random;
        ClaimCounterPlace();
        cakerng = CustomerLooks.Kind1Wish(random, LevelManager.CakeLimit);
        cakewanted = cakerng;
        SettleWish();
        if (Owner.Get<Image>() is { } figure)
        {
            figure.Sprite = Engine.LoadSheet(Sheets.PlayerMinis)[random.Range(0, 82)];
        }
        ShowWantedCake();
    }

    private partial void CustomerKind2Created()
    {
        IRandom random = Engine.Services.Random;
        ClaimCounterPlace();
        cakewanted = CustomerLooks.Kind2Wish(random, LevelManager.CakeLimit);
        SettleWish();
        ShowWantedCake();

        bool male = random.Range(1, 4) < 3;
        if (male)
        {
            topselected = random.Range(0, 7);
            if (topselected == 6)
            {
                topselected = random.Range(6, 10);
            }
            int beard = random.Range(0, 16);
            SetLayer(5, Sheets.PlayerBeards, beard <= 9 ? beard : 10);
            SetLayer(4, Sheets.PlayerHairMale, random.Range(0, 26));
            SetLayer(3, Sheets.PlayerMaleTops, (int)topselected);
            SetLayer(6, Sheets.PlayerMaleBottoms, 0);
        }
        else
        {
            topselected = random.Range(0, 6);
            SetLayer(4, Sheets.PlayerHairFemale, random.Range(0, 8));
            SetLayer(3, Sheets.PlayerFemaleTops, (int)topselected);
            if (topselected < 6)
            {
                SetLayer(6, Sheets.PlayerMaleBottoms, 0);
            }
        }

        TintLayer(Owner, CustomerLooks.Skin[random.Range(1, 11) - 1]);
        Color4 hair = CustomerLooks.Hair[random.Range(1, 25) - 1];
        TintLayer(Owner.GetChild(5), hair);
        TintLayer(Owner.GetChild(4), hair);
        TintLayer(Owner.GetChild(6), CustomerLooks.Bottoms[random.Range(1, 8) - 1]);
        Color4 top = CustomerLooks.Tops[random.Range(1, 23) - 1];
        // Tops 6 to 9 carry their own print colours; the draw is made all the same.
        if (topselected < 6)
        {
            TintLayer(Owner.GetChild(3), top);
        }
    }

    private partial void CustomerBell()
    {
        if (!SaveFiles.sf.MuteSFX && !LevelManager.InTutorial)
        {
            PersistentObject.PlaySound(Engine, Bell, 0.15f);
        }
    }

    private partial void CustomerPatience()
    {
        if (!InPos || Engine.TimeScale != 1)
        {
            return;
        }
        if (customerpos == 1)
        {
            customerpatience += LevelManager.CustomerPatienceLimit;
            if (customerpatience > 100 && Owner.ChildCount >= 1)
            {
                float opacity = (customerpatience - 100f) / -50f + 0.9f;
                FadeOrder(0, opacity);
                FadeOrder(1, opacity);
                if (Owner.GetChild(0).Get<Image>() is { } bubble && bubble.Color.A <= 0)
                {
                    GiveUp();
                }
            }
        }
        if (Owner.ChildCount >= 2)
        {
            Owner.GetChild(0).SetActive(true);
            Owner.GetChild(1).SetActive(true);
            OrderIn = true;
        }
    }

    private partial void CustomerMoveUp()
    {
        if (TakenPos.Count > 3)
        {
            return;
        }
        for (float place = 2; place <= 4; place++)
        {
            if (customerpos == place && !TakenPos.Contains(place - 1))
            {
                TakenPos.Add(place - 1);
                TakenPos.Remove(place);
                customerpos = place - 1;
                return;
            }
        }
    }

    private partial void ServedWalk()
    {
        Vector3 p = Owner.LocalPosition;
        if (p.X < CustomerExitX && p.Y >= LeavingY)
        {
            Owner.LocalPosition = new Vector3(p.X + 2, LeavingY, p.Z);
        }
        else if (p.X < CustomerExitX)
        {
            Owner.LocalPosition = new Vector3(p.X + 0.1f, p.Y + 1, p.Z);
        }
        else
        {
            Engine.Remove(Owner);
        }
    }

    private partial void UnservedWalk()
    {
        float s = SaveFiles.sf.upgradespeed;
        Vector3 p = Owner.LocalPosition;
        if (p.X > -CustomerExitX && p.Y >= LeavingY)
        {
            Owner.LocalPosition = new Vector3(p.X - 2 * s, LeavingY, p.Z);
        }
        else if (p.X > -CustomerExitX)
        {
            Owner.LocalPosition = new Vector3(p.X - 0.1f * s, p.Y + 1, p.Z);
        }
        else
        {
            Engine.Remove(Owner);
        }
    }

    private partial void WalkToPlace()
    {
        if (PlaceX(customerpos) is not { } target)
        {
            return;
        }
        Vector3 p = Owner.LocalPosition;
        if (p.X < target)
        {
            Owner.LocalPosition = new Vector3(p.X + SaveFiles.sf.upgradespeed, CounterY, p.Z);
        }
        if (Owner.LocalPosition.X >= target)
        {
            InPos = true;
        }
    }

    /// <summary>The x of a counter place under the customer holder; place 1 is at the right end.</summary>
    public static float? PlaceX(float place) => place switch
    {
        1 => 240,
        2 => 80,
        3 => -80,
        4 => -240,
        _ => null,
    };

    /// <summary>The place is the number of waiting customers, this one included.</summary>
    private void ClaimCounterPlace()
    {
        customerpos = Engine.CountWithTag(CustomerTag);
        TakenPos.Add(customerpos);
    }

    /// <summary>The repeat rule, the colour-blind number and the memory of this wish for the next customer.</summary>
    private void SettleWish()
    {
        cakewanted = CustomerLooks.AvoidRepeat(cakewanted, LevelManager.PreviousWantedCake);
        if (WantedCakeLabel() is { } label)
        {
            label.Text = SaveFiles.sf.Colourblind ? NumberText.Format(cakewanted) : string.Empty;
        }
        LevelManager.PreviousWantedCake = MathF.Floor(cakewanted);
    }

    /// <summary>The order picture, hidden until the customer stands at its place.</summary>
    private void ShowWantedCake()
    {
        Sprite[] cakes = Engine.LoadSheet(Sheets.Cakes);
        int index = (int)cakewanted - 1;
        GameObject bubble = Owner.GetChild(0);
        GameObject wanted = Owner.GetChild(1);
        if (index >= 0 && index < cakes.Length && wanted.Get<Image>() is { } picture)
        {
            picture.Sprite = cakes[index];
        }
        bubble.SetActive(false);
        wanted.SetActive(false);
    }

    private TextLabel? WantedCakeLabel()
    {
        GameObject wanted = Owner.GetChild(1);
        return wanted.ChildCount > 0 ? wanted.GetChild(0).Get<TextLabel>() : null;
    }

    private void SetLayer(int child, string sheet, int picture)
    {
        if (Owner.GetChild(child).Get<Image>() is { } layer)
        {
            layer.Sprite = Engine.LoadSheet(sheet)[picture];
        }
    }

    private static void TintLayer(GameObject layer, Color4 colour)
    {
        if (layer.Get<Image>() is { } image)
        {
            image.Color = colour;
        }
    }

    private void FadeOrder(int child, float opacity)
    {
        if (Owner.ChildCount > child && Owner.GetChild(child).Get<Image>() is { } image)
        {
            image.Color = image.Color.WithAlpha(opacity);
        }
    }

    /// <summary>Out of patience: the customer frees its place and walks off to the left, facing left.</summary>
    private void GiveUp()
    {
        TakenPos.Remove(customerpos);
        customerpos = 0;
        LeaveCounter();
        Owner.Tag = "Untagged";
        Owner.SetParent(Engine.Find(LevelManager.ServedHolderName));
        Owner.LocalRotation = new Vector3(0, 180, 0);
        // The held cake's count is not cleared here: switching the area off ends its contact with this
        // customer, and any other customer it touches still counts.
        Unserved = true;
    }

    /// <summary>What serving and giving up share: no more contacts and no more order bubble.</summary>
    private void LeaveCounter()
    {
        if (Owner.Get<PhysicsBody>() is { } body)
        {
            body.Kinematic = false;
        }
        if (Owner.Get<ContactArea>() is { } area)
        {
            area.Enabled = false;
        }
        if (Owner.ChildCount >= 2)
        {
            Engine.Remove(Owner.GetChild(1));
            Engine.Remove(Owner.GetChild(0));
        }
    }
}
