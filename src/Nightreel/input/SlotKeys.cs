using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The scene's keys for the three action slots: the bound key or the gamepad's face button triggers the slot.</summary>
public sealed class SlotKeys : Component
{
    public InputManagerScript? input;

    /// <summary>A caption under each slot naming its key; shown while the slot holds a button.</summary>
    public Text?[] labels = new Text?[3];

    private readonly KeyCode[] shownKeys = new KeyCode[3];

    public override void Start() => input ??= GetComponent<InputManagerScript>();

    public override void Update()
    {
        if (input is null)
        {
            return;
        }

        var manager = managerCS.Instance;
        Label(0, manager?.currentFirstAction, manager?.currentFirstRect, input.firstKeyCode);
        Label(1, manager?.currentSecondAction, manager?.currentSecondRect, input.secondKeyCode);
        Label(2, manager?.currentThirdAction, manager?.currentThirdRect, input.thirdKeyCode);
        if (!VCR.isPlaying)
        {
            return;
        }

        if (Input.GetKeyDown(input.firstKeyCode) || (input.PadDefault(GamepadMap.First) && Input.GetKeyDown(GamepadMap.First)))
        {
            input.FirstAction();
        }

        if (Input.GetKeyDown(input.secondKeyCode) || (input.PadDefault(GamepadMap.Second) && Input.GetKeyDown(GamepadMap.Second)))
        {
            input.SecondAction();
        }

        if (Input.GetKeyDown(input.thirdKeyCode) || (input.PadDefault(GamepadMap.Third) && Input.GetKeyDown(GamepadMap.Third)))
        {
            input.ThirdAction();
        }
    }

    private void Label(int slot, actionCS? channel, Node? button, KeyCode key)
    {
        if (labels[slot] is not { } label)
        {
            return;
        }

        var shown = channel is not null && button is not null;
        if (label.Node.ActiveSelf != shown)
        {
            label.Node.SetActive(shown);
        }

        // Under the button itself: some buttons keep a place of their own.
        if (shown)
        {
            var r = button!.Rect;
            label.Node.Rect.AnchorMin = r.AnchorMin;
            label.Node.Rect.AnchorMax = r.AnchorMax;
            label.Node.Rect.AnchoredPosition = r.AnchoredPosition - new System.Numerics.Vector2(0, (r.SizeDelta.Y / 2) + 26);
        }

        if (shown && shownKeys[slot] != key)
        {
            shownKeys[slot] = key;
            label.Content = KeyNames.Name(key);
        }
    }
}
