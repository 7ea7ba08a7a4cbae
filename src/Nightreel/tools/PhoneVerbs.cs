/*
 * Plays the phone lines of a replay script as taps on named interface nodes and traces the phone's
 * events. Run only picks the node, and InterfaceVerbs.TapOrFail does the pressing and the error
 * line. The run field is set between Attach and Detach, while the static event leads to OnPhone.
 */
using Nightreel.Engine.Scene;

namespace Nightreel.Tools;

/// <summary>
/// The phone's replay verbs (<c>phone tap</c>, <c>reply 1|2</c>, <c>phone close</c>), each a press on
/// the control a player would use, and the <c>phone</c> trace kind.
/// </summary>
internal sealed class PhoneVerbs : IReplayVerbs
{
    private IReplayContext? run;

    public IReadOnlyCollection<string> Verbs { get; } = ["phone", "reply"];

    public string? Check(string[] words) => words switch
    {
        ["phone", "tap" or "close"] => null,
        ["reply", "1" or "2"] => null,
        _ => "bad script line",
    };

    public void Attach(IReplayContext run)
    {
        this.run = run;
        PhoneEvents.Changed += OnPhone;
    }

    public void Detach(IReplayContext run)
    {
        PhoneEvents.Changed -= OnPhone;
        this.run = null;
    }

    public int? Run(IReplayContext run, ReplayStep step)
    {
        var element = step.Words switch
        {
            ["phone", "tap"] => "PhoneNotification",
            ["phone", "close"] => "PhoneClose",
            ["reply", "1"] => "PhoneReplyLeft",
            _ => "PhoneReplyRight",
        };
        var node = run.Host.World.Find(element);
        // A node that does not exist and one that is inactive both become null here, so either
        // ends the replay with exit code 1 and the same message.
        return InterfaceVerbs.TapOrFail(run, step, node is { ActiveInHierarchy: true } ? node : null, $"{element} is not shown");
    }

    private void OnPhone(string what, actionCS.messeageData data, int? reply) => run?.Emit("phone", w =>
    {
        w.WriteString("what", what);
        w.WriteString("sender", data.sender);
        w.WriteString("message", data.id);
        if (reply is { } r)
        {
            w.WriteNumber("reply", r);
        }
        else
        {
            w.WriteNull("reply");
        }
    });
}
