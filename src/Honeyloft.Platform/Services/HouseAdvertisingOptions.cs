namespace Honeyloft.Platform.Services;

/// <summary>Settings of the house advertising service.</summary>
public sealed class HouseAdvertisingOptions
{
    /// <summary>Seconds of real time from a load request until the advert is ready (or the load fails).</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;

    /// <summary>Seconds a rewarded video plays before it pays its reward and can be closed.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>Every load fails, so the game's paths for adverts that never arrive can be seen.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Throws when a value cannot work: a negative or non-finite number of seconds.</summary>
    public void Validate()
    {
        if (!float.IsFinite(LoadDelaySeconds) || LoadDelaySeconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(LoadDelaySeconds), LoadDelaySeconds, "The advert load delay must be zero or more seconds.");
        }
        if (!float.IsFinite(RewardSeconds) || RewardSeconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(RewardSeconds), RewardSeconds, "The rewarded video's length must be zero or more seconds.");
        }
    }
}
