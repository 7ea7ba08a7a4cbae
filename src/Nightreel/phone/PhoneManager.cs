using System.Collections;
using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Tasks;
using Nightreel.Engine.Tweens;

namespace Nightreel;

/// <summary>
/// The phone's notification panel: a delivered message rings, the panel slides in with the sender's
/// portrait and stays for <see cref="ShownSeconds"/>; a tap (or Enter) opens the conversation.
/// </summary>
public sealed class PhoneManager : Component, IPhoneManagerLink
{
    /// <summary>Game seconds a notification stays up.</summary>
    public const float ShownSeconds = 10f;

    public Ease moveEase = Ease.OutBack;

    /// <summary>Slide time in seconds.</summary>
    public float duration = 0.4f;

    public Vector3 startPos;
    public Vector3 endPos;

    // Portrait picture names, one per sender key.
    public string? detective;
    public string? rose;
    public string? bill;
    public string? jack;
    public string? jasmine;

    public int spriteComeUp;

    /// <summary>The message of the last notification; null until the first.</summary>
    public actionCS.messeageData? localdata;

    private Image? image;
    private Tween? slide;

    public override void Awake() => image = GetComponent<Image>();

    public override void Update()
    {
        // A run that ended (game over, end screen) takes the prompts away; a notification left over it
        // would open a conversation whose closing plays the video behind that screen.
        var manager = managerCS.Instance;
        if (manager?.control is { ActiveInHierarchy: false })
        {
            Hide();
            return;
        }

        var conversation = manager?.messageManager as messageManager;
        if (conversation?.Node.ActiveInHierarchy != true && VCR.isPlaying
            && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            OnClickMobile();
        }
    }

    /// <summary>Delivers <paramref name="data"/>: the lasting record, the ring, the portrait, the slide in, the hide task.</summary>
    public void SwimIn(actionCS.messeageData data)
    {
        Prefs.SetString("TS|" + actionCS.videoId + ":" + data.id, "true");
        PhoneRing();
        localdata = data;
        if (Portrait(data.sender) is { } picture && image is not null)
        {
            image.Picture = picture;
        }

        Log.Info($"Phone message: {data.id} from {data.sender}");
        PhoneEvents.Raise("delivered", data, null);

        // A hidden panel (an automatic message) neither slides nor runs tasks.
        if (!Node.ActiveInHierarchy)
        {
            return;
        }

        Slide(endPos);
        StartTask(HideAfter(ShownSeconds));
    }

    /// <summary>Hides the notification after <paramref name="time"/> game seconds (at once for 0).</summary>
    public void SwimOut(float time)
    {
        if (!Node.ActiveInHierarchy)
        {
            return;
        }

        if (time <= 0)
        {
            Hide();
            return;
        }

        StartTask(HideAfter(time));
    }

    /// <summary>Opens the conversation of the last notification.</summary>
    public void OnClickMobile()
    {
        if (localdata is not { } data || managerCS.Instance?.messageManager is not messageManager conversation)
        {
            return;
        }

        // A message opened in this visit of its video is answered once: a late tap on its notification
        // must not send the story a second way.
        actionCS.timestampsSave ??= [];
        if (actionCS.checkONPLAY(actionCS.timestampsSave, data.id))
        {
            SwimOut(0);
            return;
        }

        if (data.id is not null)
        {
            actionCS.timestampsSave.Add(data.id);
        }

        conversation.Node.SetActive(true);
        PhoneEvents.Raise("opened", data, null);
        conversation.startMessage(data);
    }

    /// <summary>Puts the panel at its hidden position at once.</summary>
    public void reset()
    {
        slide?.Kill();
        Node.Rect.AnchoredPosition = new Vector2(startPos.X, startPos.Y);
    }

    /// <summary>The portrait picture of a sender key; null for any other key.</summary>
    public string? Portrait(string? sender) => PortraitOf(sender, detective, rose, bill, jack, jasmine);

    /// <summary>The one of five portraits that belongs to a sender key (exact, case-sensitive); null for any other.</summary>
    public static string? PortraitOf(string? sender, string? detective, string? rose, string? bill, string? jack, string? jasmine) => sender switch
    {
        "detective" => detective,
        "rose" => rose,
        "bill" => bill,
        "jack" => jack,
        "jasmine" => jasmine,
        _ => null,
    };

    private IEnumerator HideAfter(double time)
    {
        yield return Wait.Seconds(time);
        Hide();
    }

    // The slide back runs while the panel is hidden, so it is back at its start for the next one.
    private void Hide()
    {
        if (!Node.ActiveInHierarchy)
        {
            return;
        }

        Slide(startPos);
        Node.SetActive(false);
    }

    private void Slide(Vector3 to)
    {
        slide?.Kill();
        slide = Node.MoveAnchored(new Vector2(to.X, to.Y), duration).SetEase(moveEase);
    }

    // The ring is an effect: it plays at the effects volume, and a scene without it still delivers.
    private static void PhoneRing() => SFXManager.instance?.PhoneRingSound();
}
