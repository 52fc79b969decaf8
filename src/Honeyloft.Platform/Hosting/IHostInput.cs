namespace Honeyloft.Platform.Hosting;

/// <summary>What a host with real input devices hands the game in each host frame.</summary>
public interface IHostInput
{
    /// <summary>
    /// The game is about to run: hand it this frame's input, and say how many game frames the real
    /// time of this host frame owes (a window at 60 frames a second owes one, now and then two or none).
    /// </summary>
    int Feed(Engine engine, float realSeconds);

    /// <summary>The game stands still this frame (an advert covers it, the window is minimised).</summary>
    void Hold(Engine engine);
}
