/*
 * Keeps the shared list of players that UpdateAll advances by the real seconds it is given, in
 * registration order. Registering hands over ownership: Release and Reset dispose the players they
 * drop.
 */
using Nightreel.Engine.Logging;
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Loop;

/// <summary>The player instances the loop steps once per frame, on the main thread.</summary>
public static class VideoPlayers
{
    private static readonly List<IVideoPlayer> Players = [];

    public static IReadOnlyList<IVideoPlayer> All => Players;

    public static void Register(IVideoPlayer player)
    {
        if (!Players.Contains(player))
        {
            Players.Add(player);
        }
    }

    /// <summary>Stops stepping the player and disposes it.</summary>
    public static void Release(IVideoPlayer player)
    {
        if (Players.Remove(player))
        {
            player.Dispose();
        }
    }

    internal static void UpdateAll(double realDeltaSeconds)
    {
        // Going by index lets a step register another player; the newcomer sits at the end and is
        // stepped in this same pass.
        for (var i = 0; i < Players.Count; i++)
        {
            // Caught per player, so the ones after a failing player still get their step.
            try
            {
                Players[i].Update(realDeltaSeconds);
            }
            catch (Exception e)
            {
                Log.Error($"Video player step failed: {e}");
            }
        }
    }

    internal static void Reset()
    {
        foreach (var p in Players)
        {
            p.Dispose();
        }

        Players.Clear();
    }
}
