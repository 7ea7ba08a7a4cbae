using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// The evidence percentage as a row of dots on the ending or the continue screen: the text shows the
/// whole percent, and dot i is filled while i &lt; floor(p ÷ (100 ÷ number of dots)).
/// </summary>
public sealed class DotsFiller : Component
{
    /// <summary>The dots; each one's first child is its filled look.</summary>
    public List<Node> dots = [];

    public Text? percentageText;

    /// <summary>True on the ending screen, false on the continue screen.</summary>
    public bool isEnding;

    private int shownPercent = -1;

    public override void Update()
    {
        var p = isEnding ? EndingManager.instance?.evidencePercent ?? 0f : ContinueManager.instance?.evidencePercent ?? 0f;
        Fill(p);
    }

    /// <summary>Shows <paramref name="percent"/> in the text and the dots.</summary>
    public void Fill(float percent)
    {
        if (!float.IsFinite(percent))
        {
            percent = 0;
        }

        var whole = (int)MathF.Floor(percent);
        if (percentageText is not null && whole != shownPercent)
        {
            shownPercent = whole;
            percentageText.Content = whole + "%";
        }

        if (dots.Count == 0)
        {
            return;
        }

        var n = (int)MathF.Floor(percent / (100f / dots.Count));
        for (var i = 0; i < dots.Count; i++)
        {
            if (dots[i].Children.Count > 0)
            {
                dots[i].Children[0].SetActive(i < n);
            }
        }
    }
}
