namespace Honeyloft.Platform.Services;

/// <summary>
/// What a phone does around a full-screen advert, for any host of the engine: while an advert covers
/// the game, the game's frames stop (no time passes in the game, no input reaches it), and the
/// application loses focus and is paused when the advert opens and is resumed and regains focus when
/// it closes, so that saving follows the same lifecycle as on a phone.
/// </summary>
public sealed class HouseAdvertisingHost
{
    private readonly Engine _engine;

    public HouseAdvertisingHost(Engine engine, HouseAdvertising adverts)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(adverts);
        _engine = engine;
        Adverts = adverts;
    }

    public HouseAdvertising Adverts { get; }

    /// <summary>
    /// An advert covers the game: the host must not run the game's frame. It changes only in
    /// <see cref="Tick"/>, so a frame that opened an advert still ends normally, and the game gets its
    /// resume events before its first frame after the advert.
    /// </summary>
    public bool Covered { get; private set; }

    /// <summary>Once per host frame, between the game's frames and before asking <see cref="Covered"/>.</summary>
    public void Tick(float realSeconds)
    {
        Adverts.Tick(realSeconds);
        bool showing = Adverts.Current is not null;
        if (showing == Covered)
        {
            return;
        }
        Covered = showing;
        if (showing)
        {
            _engine.SendSwitchedAway();
        }
        else
        {
            _engine.SendSwitchedBack();
        }
    }
}
