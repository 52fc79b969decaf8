/*
 * Plays out both ends of a daily-run landing: a shadow darkens until a cake touches it, and a cake
 * is collected, splatted or, in practice, cleared away. The two roles meet through the static
 * values of Mechanics: ShadowHit raises GameOver, and CakeEndOfRun then swaps its cake for a
 * splat. CakeCollect adds the points that Mechanics later pays out as coins.
 */
using System.Globalization;
using System.Numerics;
using Honeyloft.Game.Daily;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Elements;

/// <summary>The daily roles: falling cakes (<see cref="Cake"/>) and the shadows they land on (<see cref="Shadow"/>).</summary>
public sealed partial class Buttons
{
    /// <summary>
    /// The shadow spawned with this cake. Collecting the cake takes its own shadow away and no other,
    /// even when another cake falls close beside it.
    /// </summary>
    public GameObject? PairedShadow;

    private partial void ShadowCreated()
    {
        alpha = 0.25f;
    }

    private partial void ShadowFade()
    {
        // Steps of 0.01 take the alpha from 0.25 to about 0.75 in some fifty calls.
        if (alpha < 0.75f)
        {
            alpha += 0.01f;
            if (Owner.Get<Image>() is { } image)
            {
                image.Color = new Color4(1, 1, 1, alpha);
            }
        }
    }

    private partial void ShadowHit(GameObject other)
    {
        if (other.Tag != "Cakes")
        {
            return;
        }
        // In practice only the shadow goes; its cake falls on until CakeEndOfRun removes it at
        // PracticeFloor.
        if (!Mechanics.InPractise)
        {
            Mechanics.GameOver = true;
        }
        Engine.Remove(Owner);
    }

    private partial void CakeEndOfRun()
    {
        Vector3 p = Owner.LocalPosition;
        if (Mechanics.GameOver)
        {
            // "Cake7(Clone)" and "Cake7" both give 7; a name that leaves no number makes Parse
            // throw.
            float number = float.Parse(Owner.Name.Replace("(Clone)", "", StringComparison.Ordinal).Replace("Cake", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);
            GameObject splat = Engine.Instantiate("Prefabs3/CakeSplat");
            splat.SetParent(Engine.Find("CakeHolder") ?? Owner.Parent);
            splat.LocalPosition = new Vector3(p.X, p.Y, -100);
            splat.Get<Animation>()?.SetFloat("CakeNum", number);
            CakeSplat = splat;
            Engine.Remove(Owner);
        }
        if (Mechanics.InPractise && p.Y <= Mechanics.PracticeFloor)
        {
            Engine.Remove(Owner);
        }
    }

    private partial void CakeCollect()
    {
        if (!Cake || Engine.TimeScale <= 0 || Mechanics.GameOver)
        {
            return;
        }
        if (!SaveFiles.sf.MuteSFX)
        {
            PersistentObject.PlaySound(Engine, Pop, 0.5f);
        }
        // Tested before the point is added: the fifth collect sees 4 and stays in practice, the
        // sixth sees 5, ends it and still counts, leaving 6.
        if (Mechanics.InPractise && Mechanics.Points >= Mechanics.PracticeCakes)
        {
            Mechanics.InPractise = false;
        }
        Mechanics.Points += 1;
        // In practice the shadow may already be gone, taken by ShadowHit as the cake fell through
        // it.
        if (PairedShadow is { IsRemoved: false } shadow)
        {
            Engine.Remove(shadow);
        }
        Vector3 p = Owner.LocalPosition;
        GameObject pop = Engine.Instantiate("Prefabs3/CakePop");
        pop.SetParent(Engine.Find("Canvas"));
        pop.LocalPosition = new Vector3(p.X, p.Y, -100);
        CakePop = pop;
        Engine.Remove(Owner);
    }
}
