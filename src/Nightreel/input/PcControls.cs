using Nightreel.Engine;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The pictures of the on-screen direction pad: active or inactive per direction.</summary>
public sealed class PcControls : Component
{
    static PcControls() => EngineRuntime.RegisterReset(static () => instance = null);

    public static PcControls? instance;

    public bool leftActive;
    public bool rightActive;
    public bool upActive;
    public bool downActive;
    public Image? leftImage;
    public Image? rightImage;
    public Image? upImage;
    public Image? downImage;

    /// <summary>Picture per direction when active and when not: left, right, up, down.</summary>
    public string?[] active = new string?[4];
    public string?[] inactive = new string?[4];

    public override void Start()
    {
        instance = this;
        JoyChanged();
    }

    public void JoyChanged()
    {
        Set(leftImage, leftActive, 0);
        Set(rightImage, rightActive, 1);
        Set(upImage, upActive, 2);
        Set(downImage, downActive, 3);
    }

    private void Set(Image? image, bool on, int index)
    {
        if (image is not null)
        {
            image.Picture = on ? active[index] : inactive[index];
        }
    }
}
