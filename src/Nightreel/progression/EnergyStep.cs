namespace Nightreel;

/// <summary>How one energy event step changes the energy, scaled by the difficulty's factor.</summary>
public static class EnergyStep
{
    /// <summary>The scenario value that empties the meter outright.</summary>
    public const int FullDrain = -100;

    /// <summary>
    /// The change for scenario value <paramref name="value"/>: −100 for a full drain; otherwise
    /// min(0, trunc(<paramref name="multiplier"/> × (value + r))) with r drawn from −5 to 4 by
    /// <paramref name="random"/>. Never positive.
    /// </summary>
    public static int Change(int value, float multiplier, Random random)
    {
        if (value == FullDrain)
        {
            return FullDrain;
        }

        var noise = random.Next(-5, 5);
        return Math.Min(0, (int)MathF.Truncate(multiplier * (value + noise)));
    }
}
