using Honeyloft.Game.Ads;
using Honeyloft.Game.Leaderboard;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.State;

/// <summary>The one object that lives across every scene: game manager, leaderboard client, adverts, sound.</summary>
public static class PersistentObject
{
    public const string Name = "GameManager";

    /// <summary>Builds "GameManager" inside the first scene's data. Only that scene calls it.</summary>
    public static GameObject Build(Engine e)
    {
        GameObject o = e.CreateObject(Name);
        // The leaderboard client and the advert controller come first: the game manager calls the
        // client during its own creation.
        o.Add(new Leaderboards());
        o.Add(new IdentityChain());
        o.Add(new AdMob());
        o.Add(new AudioSource());
        o.Add(new GameManager());
        o.Add(new Keys.KeyPlayStep());
        return o;
    }

    /// <summary>The sound source for every sound effect of the game.</summary>
    public static AudioSource? Sound(Engine e) => e.Find(Name)?.Get<AudioSource>();

    /// <summary>Plays a sound effect once on the persistent object's source.</summary>
    public static void PlaySound(Engine e, string? clip, float volume)
    {
        if (clip is not null)
        {
            Sound(e)?.PlayOneShot(clip, volume);
        }
    }
}
