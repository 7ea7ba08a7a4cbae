namespace Nightreel.Tests;

/// <summary>Tests that touch the game's class-wide state (model tables, channels, hosts) never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "game-state";
}
