using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Story;

/// <summary>Whole-number draws given by the test, with the ranges the game asked for kept.</summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _draws;

    public ScriptedRandom(params int[] draws)
    {
        _draws = new Queue<int>(draws);
    }

    public List<(int Min, int Max)> Asked { get; } = new();

    public int Range(int min, int max)
    {
        Asked.Add((min, max));
        int v = _draws.Dequeue();
        Assert.InRange(v, min, max - 1);
        return v;
    }

    public float Range(float min, float max) => throw new InvalidOperationException("No real draw is expected here.");
}

/// <summary>Adverts that are always loaded; the interstitial counts how often it was shown.</summary>
internal sealed class RecordingAdverts : IAdvertising, IRewardedVideo, IInterstitial
{
    public int InterstitialsShown { get; private set; }

    public IRewardedVideo RewardedVideo => this;

    bool IRewardedVideo.IsLoaded => false;

    bool IInterstitial.IsLoaded => true;

    event Action? IRewardedVideo.Rewarded { add { } remove { } }

    event Action? IRewardedVideo.Closed { add { } remove { } }

    event Action? IInterstitial.Closed { add { } remove { } }

    public void Initialize(string appId)
    {
    }

    public IInterstitial CreateInterstitial(string unitId) => this;

    void IRewardedVideo.Load(AdRequest request, string unitId)
    {
    }

    void IRewardedVideo.Show()
    {
    }

    void IInterstitial.Load(AdRequest request)
    {
    }

    void IInterstitial.Show() => InterstitialsShown++;
}

/// <summary>One draw the game made: its range as asked and what came out.</summary>
internal readonly record struct Draw(float Min, float Max, float Value, bool Real)
{
    /// <summary>The range as the rules write it: whole draws to max − 1, real draws to max, marked "r".</summary>
    public override string ToString() =>
        NumberText.Format(Min) + "-" + (Real ? NumberText.Format(Max) + "r" : NumberText.Format(Max - 1));
}

/// <summary>Seeded draws, each written down in the order the game makes them.</summary>
internal sealed class RecordingRandom : IRandom
{
    private readonly SeededRandom _source;

    public RecordingRandom(int seed)
    {
        _source = new SeededRandom(seed);
    }

    public List<Draw> Draws { get; } = new();

    public int Range(int min, int max)
    {
        int v = _source.Range(min, max);
        Draws.Add(new Draw(min, max, v, Real: false));
        return v;
    }

    public float Range(float min, float max)
    {
        float v = _source.Range(min, max);
        Draws.Add(new Draw(min, max, v, Real: true));
        return v;
    }
}
