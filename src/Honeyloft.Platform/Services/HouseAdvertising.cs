namespace Honeyloft.Platform.Services;

/// <summary>
/// The desktop's advertising service. There is no advert network behind it: it serves "house adverts",
/// cards of the game's own (given by the game: what they invite the player to is its content), with the
/// timing of a phone's advertising SDK. Adverts become ready a while after they are asked for, one
/// full-screen advert shows at a time, an interstitial can be closed at once and a rewarded video pays
/// only once it has played to its end.
/// </summary>
/// <remarks>
/// Time passes only through <see cref="Tick"/>, which the host calls once per frame with the real frame
/// time, so tests decide exactly when an advert is ready. The host calls everything here on the game
/// thread, between frames; the adverts' events still go through the engine's Post, so they reach the
/// game between frames like a phone SDK's callbacks, never inside a frame or a host call.
/// </remarks>
public sealed class HouseAdvertising : IAdvertising
{
    private readonly Action<Action> _post;
    private readonly List<HouseAdvertUnit> _loading = new();
    private readonly Queue<HouseAdvert> _waiting = new();
    private int _nextCard;

    /// <param name="post">Queues work for the game thread (the engine's Post).</param>
    /// <param name="options">Load delay, video length and forced load failures; defaults when none.</param>
    /// <param name="cards">The cards the adverts show in turn; one card without texts when none.</param>
    public HouseAdvertising(Action<Action> post, HouseAdvertisingOptions? options = null, IReadOnlyList<HouseAdvertCard>? cards = null)
    {
        ArgumentNullException.ThrowIfNull(post);
        Options = options ?? new HouseAdvertisingOptions();
        Options.Validate();
        _post = post;
        Cards = cards is { Count: > 0 } ? cards : [new HouseAdvertCard(string.Empty, string.Empty, string.Empty, string.Empty)];
        RewardedVideo = new HouseRewardedVideo(this);
    }

    /// <summary>The advert cards, shown in turn.</summary>
    public IReadOnlyList<HouseAdvertCard> Cards { get; }

    public HouseAdvertisingOptions Options { get; }

    /// <summary>The identifier of the last initialise call; none before the first.</summary>
    public string? AppId { get; private set; }

    public HouseRewardedVideo RewardedVideo { get; }

    IRewardedVideo IAdvertising.RewardedVideo => RewardedVideo;

    /// <summary>The interstitial created last, for hosts and tests that look at it.</summary>
    public HouseInterstitial? LatestInterstitial { get; private set; }

    /// <summary>How many interstitials have been created since the start.</summary>
    public int InterstitialsCreated { get; private set; }

    /// <summary>The advert on the screen now; none while the game is not covered.</summary>
    public HouseAdvert? Current { get; private set; }

    /// <summary>Adverts asked to show while another one was on the screen; they follow it in turn.</summary>
    public int Waiting => _waiting.Count;

    public void Initialize(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        AppId = appId;
    }

    public HouseInterstitial CreateInterstitial(string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var ad = new HouseInterstitial(this, unitId);
        LatestInterstitial = ad;
        InterstitialsCreated++;
        return ad;
    }

    IInterstitial IAdvertising.CreateInterstitial(string unitId) => CreateInterstitial(unitId);

    /// <summary>
    /// Lets real time pass: loads that have waited long enough finish, and the rewarded video on the
    /// screen plays on, paying its reward when it reaches its end.
    /// </summary>
    public void Tick(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }
        for (int i = 0; i < _loading.Count; i++)
        {
            HouseAdvertUnit unit = _loading[i];
            unit.LoadSecondsLeft -= realSeconds;
            if (unit.LoadSecondsLeft <= 0f)
            {
                _loading.RemoveAt(i--);
                unit.FinishLoad(!Options.FailLoads);
            }
        }
        if (Current is { Kind: HouseAdvertKind.RewardedVideo, RewardEarned: false } video)
        {
            video.SecondsLeft = MathF.Max(0f, video.SecondsLeft - realSeconds);
            if (video.SecondsLeft <= 0f)
            {
                video.RewardEarned = true;
                ((HouseRewardedVideo)video.Unit).PostRewarded();
            }
        }
    }

    /// <summary>
    /// The player closes the advert on the screen. False when there is none or it cannot be closed yet
    /// (a rewarded video that is still playing). The next waiting advert, if any, takes its place.
    /// </summary>
    public bool Close()
    {
        if (Current is not { CanClose: true } closing)
        {
            return false;
        }
        Current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
        closing.Unit.PostClosed();
        return true;
    }

    internal void Post(Action action) => _post(action);

    internal void StartLoad(HouseAdvertUnit unit)
    {
        unit.LoadSecondsLeft = Options.LoadDelaySeconds;
        _loading.Add(unit);
    }

    internal void Present(HouseAdvertUnit unit, HouseAdvertKind kind)
    {
        HouseAdvertCard card = Cards[_nextCard];
        _nextCard = (_nextCard + 1) % Cards.Count;
        float seconds = kind == HouseAdvertKind.RewardedVideo ? Options.RewardSeconds : 0f;
        var advert = new HouseAdvert(kind, unit, card, seconds);
        if (Current is null)
        {
            Current = advert;
        }
        else
        {
            // One full-screen advert at a time; a second one asked for in the same frame is not lost.
            _waiting.Enqueue(advert);
        }
    }
}

public enum HouseAdvertKind
{
    Interstitial,
    RewardedVideo,
}

/// <summary>
/// A house advert: what it shows and where in the game the player finds what it offers. The theme
/// names what it invites the player to, so the window can draw a picture to match.
/// </summary>
public sealed record HouseAdvertCard(string Theme, string Title, string Body, string Hint);

/// <summary>An advert on the screen, as the window draws it.</summary>
public sealed class HouseAdvert
{
    internal HouseAdvert(HouseAdvertKind kind, HouseAdvertUnit unit, HouseAdvertCard card, float seconds)
    {
        Kind = kind;
        Unit = unit;
        Card = card;
        Length = seconds;
        SecondsLeft = seconds;
    }

    public HouseAdvertKind Kind { get; }

    public HouseAdvertCard Card { get; }

    public string Title => Card.Title;

    public string Body => Card.Body;

    public string UnitId => Unit.UnitId;

    /// <summary>The video's full length in seconds; 0 for an interstitial.</summary>
    public float Length { get; }

    /// <summary>Seconds until the video has played to its end; 0 for an interstitial.</summary>
    public float SecondsLeft { get; internal set; }

    /// <summary>The video has played to its end and its reward has been sent.</summary>
    public bool RewardEarned { get; internal set; }

    /// <summary>The player may close it: an interstitial at once, a rewarded video once it has paid.</summary>
    public bool CanClose => Kind == HouseAdvertKind.Interstitial || RewardEarned;

    internal HouseAdvertUnit Unit { get; }
}
