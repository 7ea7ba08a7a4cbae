using Nightreel.Engine.Video;

namespace Nightreel.Engine.Scene;

/// <summary>A press-handler list whose handlers can be added and removed (a button's press, a slider's change).</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        foreach (var h in handlers.ToArray())
        {
            h();
        }
    }
}

/// <summary>As <see cref="UiEvent"/>, with a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in handlers.ToArray())
        {
            h(value);
        }
    }
}

/// <summary>Something drawn in the node's rectangle that can also catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can land on this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture (by resource name) or a plain colour, optionally filled partially.</summary>
public sealed class Image : Graphic
{
    /// <summary>Resource name of the picture; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public string? Picture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1 for filled images.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0: fill from left/bottom/top (radial, clockwise); 1: from the other side.</summary>
    public int FillOrigin { get; set; }

    public bool PreserveAspect { get; set; }

    private float fillAmount = 1f;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text. With <see cref="RichText"/> the tags &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt; and
/// &lt;size=n&gt; are read; "\n" breaks lines.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    /// <summary>Canvas units.</summary>
    public float FontSize { get; set; } = 36;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool RichText { get; set; } = true;

    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the font until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    /// <summary>Draws a dark outline around the glyphs (subtitles over video).</summary>
    public bool Outline { get; set; }
}

/// <summary>Multiplies the opacity of a subtree and controls whether it takes the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    private float alpha = 1f;
}

/// <summary>A button: a click is a primary press and release on it.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    /// <summary>The graphic tinted while pressed or disabled; usually the node's own image.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPressed { get; internal set; }

    internal override Component CloneShallow()
    {
        // Handlers belong to the original; a clone starts with none.
        var clone = new Button { Interactable = Interactable, TargetGraphic = TargetGraphic };
        return clone;
    }
}

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : Component
{
    private float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The bar stretched from the left up to the value.</summary>
    public Node? FillRect { get; set; }

    /// <summary>The knob placed at the value.</summary>
    public Node? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + ((MaxValue - MinValue) * value);
    }

    /// <summary>Sets the value without calling the change handlers.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    internal override Component CloneShallow() =>
        new Slider { MinValue = MinValue, MaxValue = MaxValue, WholeNumbers = WholeNumbers, Interactable = Interactable, FillRect = FillRect, HandleRect = HandleRect, value = value };

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MinValue, MaxValue);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        value = v;
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }
}

/// <summary>An on/off switch; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Component
{
    private bool isOn;

    public bool Interactable { get; set; } = true;

    public Node? Checkmark { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    public override void Update() => Checkmark?.SetActive(isOn);

    internal override Component CloneShallow() => new Toggle { Interactable = Interactable, Checkmark = Checkmark, isOn = isOn };

    private void Set(bool v, bool notify)
    {
        if (v == isOn)
        {
            return;
        }

        isOn = v;
        Checkmark?.SetActive(v);
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }
}

/// <summary>The surface that shows a video player's current picture, fitted into the node's rectangle.</summary>
public sealed class VideoDisplay : Graphic
{
    public VideoDisplay() => RaycastTarget = false;

    public IVideoPlayer? Player { get; set; }
}

/// <summary>Receives the primary pointer's press and release on the element (and its children).</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);

    void OnPointerUp(PointerEvent e);
}

/// <summary>Receives drags that began on the element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>A pointer event: positions in canvas units and in window pixels (origin bottom-left).</summary>
public readonly record struct PointerEvent(System.Numerics.Vector2 CanvasPosition, System.Numerics.Vector2 ScreenPosition, int Button);
