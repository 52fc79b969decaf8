namespace Honeyloft.Platform.Components;

/// <summary>
/// A frame animation over a picture sheet. The host draws frame <see cref="CurrentFrame"/> in place of the
/// object's image picture. The clock runs in game time, times <see cref="Speed"/>, while <see cref="Enabled"/>.
/// </summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public bool Enabled { get; set; } = true;

    public float Speed { get; set; } = 1f;

    public string Sheet { get; set; } = string.Empty;

    public int FrameCount { get; set; } = 1;

    public float FramesPerSecond { get; set; } = 12f;

    /// <summary>False: the animation stops on its last frame.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>When set, the frame is this float parameter plus <see cref="FrameOffset"/> instead of the clock.</summary>
    public string? FrameParameter { get; set; }

    public int FrameOffset { get; set; }

    /// <summary>Seconds of animation played.</summary>
    public float Time { get; set; }

    public void SetFloat(string name, float value) => _parameters[name] = value;

    public float GetFloat(string name) => _parameters.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Whether a non-looping animation has shown its last frame for a whole frame time.</summary>
    public bool Finished => !Loop && FrameParameter is null && Time * FramesPerSecond >= FrameCount;

    public int CurrentFrame
    {
        get
        {
            int frame;
            if (FrameParameter is not null)
            {
                frame = (int)GetFloat(FrameParameter) + FrameOffset;
            }
            else
            {
                frame = (int)(Time * FramesPerSecond);
                frame = Loop ? frame % Math.Max(1, FrameCount) : Math.Min(frame, FrameCount - 1);
            }
            return Math.Clamp(frame, 0, Math.Max(0, FrameCount - 1));
        }
    }

    internal void Advance(float gameDelta)
    {
        if (Enabled)
        {
            Time += gameDelta * Speed;
        }
    }
}
