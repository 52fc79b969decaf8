namespace Honeyloft.Platform;

/// <summary>One picture of a picture sheet, addressed by the sheet's resource path and its index.</summary>
public readonly record struct Sprite(string Sheet, int Index)
{
    public override string ToString() => $"{Sheet}[{Index}]";
}
