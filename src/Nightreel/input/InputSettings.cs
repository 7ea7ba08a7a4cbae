using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Tweens;

namespace Nightreel;

/// <summary>
/// The bindings screen: shows the seven bindings, captures a new key for the chosen slot, stores it
/// and applies it at once, and resets all seven to their defaults.
/// </summary>
public sealed class InputSettings : Component
{
    /// <summary>The slots; <see cref="None"/> while no slot waits for a key.</summary>
    public enum Keys
    {
        None = 0,
        First = 1,
        Second = 2,
        Third = 3,
        Left = 4,
        Right = 5,
        Up = 6,
        Down = 7,
    }

    public Text? firstDisplay;
    public Text? secondDisplay;
    public Text? thirdDisplay;
    public Text? leftDisplay;
    public Text? rightDisplay;
    public Text? upDisplay;
    public Text? downDisplay;

    public Keys currentEditing = Keys.None;
    public Keys lastEdited = Keys.None;

    /// <summary>Background of the last selected slot; it blinks.</summary>
    public Image? selectedImage;

    public bool isEditingControl;
    public bool resetting;

    /// <summary>Seconds of one blink fade.</summary>
    public float time = 0.35f;

    public Ease moveEase = Ease.InOutSine;

    /// <summary>Arrow pictures: left, right, up, down.</summary>
    public List<string> arrowSprites = [];

    public Tween? currentTween;

    /// <summary>Shows why a key was refused; hidden otherwise.</summary>
    public Text? message;

    /// <summary>Caption shown on the slot waiting for a key.</summary>
    public string pressKeyText = "Press a key";

    /// <summary>Text of the refusal; {0} is the key, {1} the slot that has it.</summary>
    public string conflictText = "{0} is already used for {1}";

    /// <summary>Slot names for the refusal message, and the menu texts that name them in the player's language.</summary>
    public Dictionary<Keys, string> slotNames = [];
    public Dictionary<Keys, string> slotTextKeys = [];

    /// <summary>Raised when a binding changes: stored key and key name.</summary>
    public static event Action<string, string>? BindingChanged;

    private bool created;

    static InputSettings() => Nightreel.Engine.EngineRuntime.RegisterReset(static () => BindingChanged = null);

    public override void Start() => Create();

    public override void OnEnable()
    {
        Create();
        UpdateArrows();
        message?.Node.SetActive(false);
    }

    public override void OnDisable()
    {
        ResetColors();
        currentEditing = Keys.None;
        ShowAll();
    }

    public void EditFirst() => Edit(Keys.First);

    public void EditSecond() => Edit(Keys.Second);

    public void EditThird() => Edit(Keys.Third);

    public void EditLeft() => Edit(Keys.Left);

    public void EditRight() => Edit(Keys.Right);

    public void EditUp() => Edit(Keys.Up);

    public void EditDown() => Edit(Keys.Down);

    /// <summary>All seven bindings back to their defaults.</summary>
    public void ResetValues()
    {
        ResetColors();
        currentEditing = Keys.None;
        foreach (var binding in KeyBindings.All)
        {
            Store(binding, binding.Default);
            Show(binding.Slot, KeyNames.Name(binding.Default));
            Apply(binding);
        }

        message?.Node.SetActive(false);
        UpdateArrows();
    }

    /// <summary>Each direction binding as an arrow picture, or as its name when it is no arrow key.</summary>
    public void UpdateArrows()
    {
        foreach (var slot in new[] { Keys.Left, Keys.Right, Keys.Up, Keys.Down })
        {
            var button = Display(slot)?.Node.Parent;
            if (button is null || button.Children.Count < 2)
            {
                continue;
            }

            var name = StoredName(KeyBindings.Of(slot));
            var arrow = isArrow(name) && currentEditing != slot;
            button.Children[0].SetActive(!arrow);
            button.Children[1].SetActive(arrow);
            if (arrow && button.Children[1].GetComponent<Image>() is { } picture && SetImage(name) < arrowSprites.Count)
            {
                picture.Picture = arrowSprites[SetImage(name)];
            }
        }
    }

    public static bool isArrow(string codeString) => codeString is "UpArrow" or "DownArrow" or "RightArrow" or "LeftArrow";

    public static int SetImage(string codeString) => codeString switch
    {
        "UpArrow" => 2,
        "DownArrow" => 3,
        "RightArrow" => 1,
        _ => 0,
    };

    /// <summary>Stops the blink and restores the selected slot's opacity.</summary>
    public void ResetColors()
    {
        currentTween?.Kill();
        currentTween = null;
        if (selectedImage is not null)
        {
            selectedImage.Alpha = isEditingControl ? 0.5f : 1f;
        }
    }

    public override void Update()
    {
        if (currentEditing != Keys.None)
        {
            foreach (var e in Input.KeyEvents)
            {
                if (e.Kind == KeyEventKind.Down)
                {
                    Capture(e.Key);
                    break;
                }
            }
        }

        Blink();
    }

    /// <summary>Takes <paramref name="key"/> for the slot being edited; Escape gives up, a key another slot has is refused.</summary>
    public void Capture(KeyCode key)
    {
        if (currentEditing == Keys.None)
        {
            return;
        }

        var binding = KeyBindings.Of(currentEditing);
        if (key == KeyCode.Escape)
        {
            currentEditing = Keys.None;
            Show(binding.Slot, StoredName(binding));
            UpdateArrows();
            return;
        }

        foreach (var other in KeyBindings.All)
        {
            if (other.Slot != binding.Slot && StoredName(other) == KeyNames.Name(key))
            {
                var slotName = (slotTextKeys.TryGetValue(other.Slot, out var textKey) ? MenuLanguageManager.MenuText(textKey) : null)
                    ?? slotNames.GetValueOrDefault(other.Slot, other.Slot.ToString());
                var text = UiText.Get("controls_key_taken", conflictText, KeyNames.Name(key), slotName);
                Log.Warning("Binding refused: " + text);
                if (message is not null)
                {
                    message.Content = text;
                    message.Node.SetActive(true);
                }

                return;
            }
        }

        message?.Node.SetActive(false);
        Show(binding.Slot, KeyNames.Name(key));
        Store(binding, key);
        currentEditing = Keys.None;
        Apply(binding);
        if (binding.IsDirection)
        {
            UpdateArrows();
        }
    }

    private void Create()
    {
        if (created)
        {
            return;
        }

        created = true;
        if (!Prefs.HasKey("firstKey"))
        {
            ResetValues();
        }

        ShowAll();
    }

    private void ShowAll()
    {
        foreach (var binding in KeyBindings.All)
        {
            Show(binding.Slot, StoredName(binding));
        }

        UpdateArrows();
    }

    /// <summary>Starts capturing a new key for <paramref name="slot"/>.</summary>
    internal void Edit(Keys slot)
    {
        var previous = currentEditing;
        currentEditing = slot;
        ResetColors();
        if (previous != Keys.None && previous != slot)
        {
            Show(previous, StoredName(KeyBindings.Of(previous)));
        }

        isEditingControl = KeyBindings.Of(slot).IsDirection;
        selectedImage = Display(slot)?.Node.Parent?.GetComponent<Image>();
        if (Display(slot) is { } display)
        {
            display.Content = MenuLanguageManager.MenuText("controls_press_key") ?? pressKeyText;
        }

        message?.Node.SetActive(false);
        UpdateArrows();
    }

    private void Blink()
    {
        if (selectedImage is null || currentTween is { IsActive: true })
        {
            return;
        }

        var a = selectedImage.Alpha;
        float? to = null;
        if (!isEditingControl)
        {
            // Fades land within a rounding step of their end value.
            to = MathF.Abs(a - 1f) < 1e-4f ? 0.7f : MathF.Abs(a - 0.7f) < 1e-4f ? 1f : null;
        }
        else
        {
            var scaled = (int)(a * 10_000);
            to = scaled is >= 5000 and <= 5099 ? 0.2f : scaled is >= 2000 and <= 2099 ? 0.5f : null;
        }

        if (to is { } target)
        {
            currentTween = selectedImage.Fade(target, time).SetEase(moveEase).SetRealTime();
        }
    }

    private static string StoredName(KeyBinding binding) => Prefs.GetString(binding.StoredKey, KeyNames.Name(binding.Default));

    private static void Store(KeyBinding binding, KeyCode key)
    {
        Prefs.SetString(binding.StoredKey, KeyNames.Name(key));
        BindingChanged?.Invoke(binding.StoredKey, KeyNames.Name(key));
    }

    private static void Apply(KeyBinding binding)
    {
        if (managerCS.Instance?.InputManagerScript is { } input)
        {
            binding.Set(input, KeyBindings.Restore(binding));
        }
    }

    private void Show(Keys slot, string name)
    {
        if (Display(slot) is { } display)
        {
            display.Content = "(" + name + ")";
        }
    }

    /// <summary>Sets the text that shows <paramref name="slot"/>'s key (the scene set-up's).</summary>
    internal void SetDisplay(Keys slot, Text display) => DisplayField(slot) = display;

    private Text? Display(Keys slot) => slot == Keys.None ? null : DisplayField(slot);

    private ref Text? DisplayField(Keys slot)
    {
        switch (slot)
        {
            case Keys.First:
                return ref firstDisplay;
            case Keys.Second:
                return ref secondDisplay;
            case Keys.Third:
                return ref thirdDisplay;
            case Keys.Left:
                return ref leftDisplay;
            case Keys.Right:
                return ref rightDisplay;
            case Keys.Up:
                return ref upDisplay;
            default:
                return ref downDisplay;
        }
    }
}
