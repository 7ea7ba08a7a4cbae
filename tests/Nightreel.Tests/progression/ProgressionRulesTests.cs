/*
 * Checks three rules that need no game scene: the energy change of a step, the evidence
 * percentages and the numbering of endings. Each is a static call compared with a table of inputs
 * and results. FixedDraw replaces the random source of the energy rule, so its noise is known and
 * its use can be counted.
 */
namespace Nightreel.Tests;

public sealed class ProgressionRulesTests
{
    /// <summary>Always draws the same whole number, so a test can pick the energy noise.</summary>
    private sealed class FixedDraw(int value) : Random
    {
        public int Calls { get; private set; }

        /// <summary>
        /// The upper bound of Random.Next is exclusive, so the noise runs from -5 to 4. The check
        /// fails the test if the rule asks for another range.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Calls++;
            Assert.Equal((-5, 5), (minValue, maxValue));
            return value;
        }
    }

    /// <summary>
    /// The noise is added before scaling, and the result is cut towards zero: (-3 - 4) * 0.5 = -3.5
    /// gives -3. A positive result becomes 0, as with -3 + 4 = 1.
    /// </summary>
    [Theory]
    [InlineData(-3, 1f, -5, -8)]
    [InlineData(-3, 1f, 0, -3)]
    [InlineData(-3, 1f, 3, 0)]
    [InlineData(-3, 1f, 4, 0)]
    [InlineData(-3, 0.5f, 0, -1)]
    [InlineData(-3, 0.5f, -4, -3)]
    [InlineData(-3, 2f, -5, -16)]
    [InlineData(5, 1f, 4, 0)]
    public void An_energy_step_is_the_truncated_scaled_value_plus_noise_and_never_positive(int value, float multiplier, int r, int change)
    {
        Assert.Equal(change, EnergyStep.Change(value, multiplier, new FixedDraw(r)));
    }

    /// <summary>
    /// -100 bypasses both scaling and noise; a draw of 4 would show in the result if it were used.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_full_drain_is_minus_100_whatever_the_level_and_draws_nothing(float multiplier)
    {
        var draw = new FixedDraw(4);
        Assert.Equal(-100, EnergyStep.Change(-100, multiplier, draw));
        Assert.Equal(0, draw.Calls);
    }

    /// <summary>
    /// Entries end with a semicolon and count only as a name plus exactly "True" or "False". A key
    /// containing spaces makes more than two words and is skipped, as is "true" in lower case. Two
    /// found and one missed give 2 / 3, or 66.667 percent.
    /// </summary>
    [Theory]
    [InlineData("a True;b True;c False;", 2, 1, 66.666664f)]
    [InlineData("v:key with space True;a True;", 1, 0, 100f)]
    [InlineData("a maybe;b False;", 0, 1, 0f)]
    [InlineData("a true;b TRUE;", 0, 0, 0f)]
    [InlineData("", 0, 0, 0f)]
    [InlineData(";;;", 0, 0, 0f)]
    [InlineData(null, 0, 0, 0f)]
    public void Evidence_percentages_count_two_word_entries_only_and_0_of_0_is_0(string? record, int found, int missed, float percent)
    {
        var (t, f) = EvidenceRecord.Count(record);
        Assert.Equal((found, missed), (t, f));
        Assert.Equal(percent, EvidenceRecord.Percent(t, f), 3);
    }

    /// <summary>
    /// A missing stamp, or one whose case differs such as "Rose_End", falls back to ending 1. The
    /// language becomes an upper-case suffix, and EN stands in when there is none.
    /// </summary>
    [Theory]
    [InlineData("villa_jasmine_end", null, 1, "endScreen/zdk_end1_EN")]
    [InlineData("beach_alone_end", "en", 2, "endScreen/zdk_end2_EN")]
    [InlineData("prison_end", "hu", 3, "endScreen/zdk_end3_HU")]
    [InlineData("rose_end", null, 4, "endScreen/zdk_end4_EN")]
    [InlineData("rose_end", "ch", 4, "endScreen/zdk_end4_CH")]
    [InlineData("Rose_End", "ar", 1, "endScreen/zdk_end1_AR")]
    [InlineData(null, null, 1, "endScreen/zdk_end1_EN")]
    public void Endings_are_numbered_by_their_time_stamp_and_pictured_per_language(string? stamp, string? language, int number, string picture)
    {
        Assert.Equal(number, Endings.Number(stamp));
        Assert.Equal(picture, Endings.PictureName(number, language));
    }
}
