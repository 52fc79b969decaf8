namespace Honeyloft.Desktop.Art;

/// <summary>How a fill meets what is already drawn.</summary>
internal enum Blend
{
    /// <summary>Ordinary painting on top.</summary>
    Over,
    /// <summary>Paints only where something is drawn already, keeping its outline (shading, patterns).</summary>
    Atop,
    /// <summary>Cuts the shape out of what is drawn.</summary>
    Erase,
    /// <summary>Paints underneath what is drawn (outlines and shadows added afterwards).</summary>
    Behind,
}
