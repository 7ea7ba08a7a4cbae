using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The scene's keys for the three action slots: the bound key or the gamepad's face button triggers the slot.</summary>
public sealed class SlotKeys : Component
{
    public InputManagerScript? input;

    /// <summary>A caption under each slot naming its key; shown while the slot holds a button.</summary>
    public Text?[] labels = new Text?[3];

    public override void Start() => input ??= GetComponent<InputManagerScript>();

    public override void Update()
    {
        if (input is null)
        {
            return;
        }

        var manager = managerCS.Instance;
        Label(0, manager?.currentFirstAction, input.firstKeyCode);
        Label(1, manager?.currentSecondAction, input.secondKeyCode);
        Label(2, manager?.currentThirdAction, input.thirdKeyCode);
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

    private void Label(int slot, actionCS? channel, KeyCode key)
    {
        if (labels[slot] is not { } label)
        {
            return;
        }

        var shown = channel is not null;
        if (label.Node.ActiveSelf != shown)
        {
            label.Node.SetActive(shown);
        }

        var name = KeyNames.Name(key);
        if (shown && label.Content != name)
        {
            label.Content = name;
        }
    }
}
