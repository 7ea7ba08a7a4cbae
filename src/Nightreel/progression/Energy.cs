using System.Globalization;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The energy meter: while visible it shows <see cref="VCR.energy_count"/> as a bar and as "+" and the number.</summary>
public sealed class Energy : Component
{
    /// <summary>0..1: the energy ÷ 100.</summary>
    public Slider? energySlider;

    public Text? energyText;

    private int shown = int.MinValue;

    public override void OnEnable() => Show();

    public override void Update() => Show();

    private void Show()
    {
        var energy = VCR.energy_count;
        energySlider?.SetValueWithoutNotify(energy / 100f);
        if (energy != shown && energyText is not null)
        {
            energyText.Content = "+" + energy.ToString(CultureInfo.InvariantCulture);
            shown = energy;
        }
    }
}
