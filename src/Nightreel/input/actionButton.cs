using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>An on-screen action button: evaluates its channel every frame and triggers it when pressed.</summary>
public sealed class actionButton : Component
{
    public actionCS? action;
    public bool isKick;

    public override void Start()
    {
        action = GetComponent<actionCS>();
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(click);
        }
    }

    public override void Update()
    {
        if (action is null)
        {
            return;
        }

        action.action(false);

        // The shot key is fixed and not one of the bindings.
        if (Input.GetKeyDown(KeyCode.S) && action.TypeOfAction == actionCS.typeOfButton.shoot)
        {
            click();
        }
    }

    /// <summary>A press of the button: animation of its slot, the shot, the combo record, then the prompts.</summary>
    public void click()
    {
        if (action is null)
        {
            return;
        }

        if (isKick)
        {
            Log.Info("Clicked kick button");
        }

        InputManagerScript.Report("button", action.TypeOfAction.ToString());
        var manager = managerCS.Instance;
        var input = InputManagerScript.Current;
        if (ReferenceEquals(manager?.currentFirstAction, action))
        {
            input?.startTween1();
        }
        else if (ReferenceEquals(manager?.currentSecondAction, action))
        {
            input?.startTween2();
        }
        else if (ReferenceEquals(manager?.currentThirdAction, action))
        {
            input?.startTween3();
        }

        if (action.TypeOfAction == actionCS.typeOfButton.shoot)
        {
            input?.Shoot();
        }

        comboManager.sendAction(action.TypeOfAction);
        action.action(true);
    }
}
