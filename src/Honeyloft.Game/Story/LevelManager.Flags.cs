namespace Honeyloft.Game.Story;

/// <summary>The shift values that the element component reads in its generic steps.</summary>
public sealed partial class LevelManager
{
    /// <summary>Some story cake is being dragged.</summary>
    public static bool dragging;

    /// <summary>A trigger contact is under way.</summary>
    public static bool colliding;

    /// <summary>The shift has ended; story cakes and customers remove themselves.</summary>
    public static bool daysover;
}
