using System.Numerics;
using Nightreel.Engine;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Tweens;

namespace Nightreel;

/// <summary>A phone panel moved by the keyboard: the up arrow slides it in, the down arrow out; it stays visible.</summary>
public sealed class PhoneScript : Component
{
    static PhoneScript() => EngineRuntime.RegisterReset(static () => Instance = null);

    /// <summary>The last instance that started.</summary>
    public static PhoneScript? Instance;

    public Ease moveEase = Ease.OutCubic;

    /// <summary>Slide time in seconds.</summary>
    public float duration = 0.35f;

    public Vector3 startPos;
    public Vector3 endPos;

    /// <summary>Picture names the panel can show; <see cref="spriteComeUp"/> picks one.</summary>
    public List<string?> imageSprite = [];

    public int spriteComeUp;

    private Image? image;
    private Tween? slide;

    public override void Start()
    {
        Instance = this;
        image = GetComponent<Image>();
    }

    public override void Update()
    {
        if (image is not null && spriteComeUp >= 0 && spriteComeUp < imageSprite.Count)
        {
            image.Picture = imageSprite[spriteComeUp];
        }

        if (Input.GetKeyDown(KeyCode.UpArrow))
        {
            SwimIn();
        }
        else if (Input.GetKeyDown(KeyCode.DownArrow))
        {
            SwimOut();
        }
    }

    public void SwimIn() => Slide(endPos);

    public void SwimOut() => Slide(startPos);

    private void Slide(Vector3 to)
    {
        slide?.Kill();
        slide = Node.MoveAnchored(new Vector2(to.X, to.Y), duration).SetEase(moveEase);
    }
}
