namespace Honeyloft.Desktop.Tests;

/// <summary>Tests that run the game share its class-wide values, so they never run beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameRunCollection
{
    public const string Name = "Game run";
}
