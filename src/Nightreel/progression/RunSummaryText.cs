using System.Globalization;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Shows a saved run's deaths, karma and evidence on the continue and end screens; absent widgets are
/// skipped, and a text is formatted again only when its value changes.
/// </summary>
public sealed class RunSummaryText
{
    private int? dead;
    private float? karma;
    private float? evidence;
    private float? completed;

    public void Show(Text? deadShow, int deadCount, Slider? karmaSlider, Text? karmaShow, float karmaPoint, Text? evidenceShow, float evidencePercent)
    {
        karmaSlider?.SetValueWithoutNotify(karmaPoint);
        if (deadShow is not null && dead != deadCount)
        {
            deadShow.Content = deadCount.ToString(CultureInfo.InvariantCulture);
            dead = deadCount;
        }

        if (karmaShow is not null && karma != karmaPoint)
        {
            karmaShow.Content = karmaPoint.ToString("0", CultureInfo.InvariantCulture);
            karma = karmaPoint;
        }

        if (evidenceShow is not null && evidence != evidencePercent)
        {
            evidenceShow.Content = Percent(evidencePercent);
            evidence = evidencePercent;
        }
    }

    /// <summary>Shows a 0..1 share as a whole percentage.</summary>
    public void ShowShare(Text? text, float share)
    {
        if (text is not null && completed != share)
        {
            text.Content = Percent(share * 100f);
            completed = share;
        }
    }

    private static string Percent(float value) => MathF.Round(value).ToString(CultureInfo.InvariantCulture) + " %";
}
