using System.Collections;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Tasks;

namespace Nightreel;

/// <summary>
/// The phone's conversation panel: the incoming message with the video paused, two replies, the sent
/// bubble, the typing indicator and the answer; the next press closes it, jumps to the reply's target
/// or resumes. Keys 1 and 2 reply and Enter closes, as the pointer does.
/// </summary>
#pragma warning disable CS8981 // the scenario's names are kept letter for letter
public sealed class messageManager : Component
#pragma warning restore CS8981
{
    /// <summary>Game seconds between the sent reply and the typing indicator.</summary>
    public const float AnswerDelaySeconds = 1f;

    /// <summary>Game seconds each step of the typing indicator shows.</summary>
    public const float TypingStepSeconds = 0.25f;

    /// <summary>Rounds of the typing indicator (".", "..", "...").</summary>
    public const int TypingRounds = 5;

    /// <summary>Game seconds from the closing press to the panel hiding.</summary>
    public const float CloseDelaySeconds = 0.15f;

    /// <summary>What the right reply shows after this many presses while it has no text.</summary>
    public const int DominoPresses = 1000;

    public Text? incomeName;

    // Portrait picture names, one per sender key.
    public string? detective;
    public string? rose;
    public string? bill;
    public string? jack;
    public string? jasmine;

    public actionCS.messeageData? localData;
    public bool sendActive;
    public bool closeActive;
    public bool isRight;
    public message? incomeing1;
    public message? incomeing2;
    public message? sending1;
    public message? sending2;
    public Text? leftmessage;
    public Text? rightmessage;
    public int nullRightCount;

    /// <summary>Shown while a press closes the conversation (scene set-up).</summary>
    public Node? closeHint;

    // Closing resumes without a jump when no reply could be sent (a message without text).
    private bool replied;

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1) || Input.GetKeyDown(KeyCode.Keypad1))
        {
            left();
        }
        else if (Input.GetKeyDown(KeyCode.Alpha2) || Input.GetKeyDown(KeyCode.Keypad2))
        {
            right();
        }

        closeHint?.SetActive(closeActive);
        var enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (closeActive && (Input.GetMouseButtonDown(0) || enter))
        {
            Close();
        }
    }

    /// <summary>Fills and shows the conversation for <paramref name="data"/> and pauses the video.</summary>
    public void startMessage(actionCS.messeageData data)
    {
        if (incomeName is not null)
        {
            PhoneTexts.Set(incomeName, PhoneTexts.SenderName(data.sender));
        }

        if (managerCS.Instance?.subtitleText is { } subtitle)
        {
            subtitle.Content = "";
        }

        sendActive = false;
        VCR.player?.PlayingPlayer?.Pause();
        VCR.isPlaying = false;
        localData = data;
        closeActive = false;
        replied = false;
        foreach (var bubble in new[] { incomeing1, incomeing2, sending1, sending2 })
        {
            PhoneTexts.Set(bubble?.messageText, "");
        }

        incomeing1?.Node.SetActive(true);
        incomeing2?.Node.SetActive(false);
        sending1?.Node.SetActive(false);
        sending2?.Node.SetActive(false);
        if (Portrait(data.sender) is { } picture)
        {
            SetPicture(incomeing1, picture);
            SetPicture(incomeing2, picture);
        }

        PhoneTexts.Set(rightmessage, "");
        PhoneTexts.Set(leftmessage, "");
        if (data.text is null)
        {
            // Nothing can be answered: let the next press close the conversation and resume.
            Log.Error("Phone message without text: " + data.id);
            closeActive = true;
            closeHint?.SetActive(true);
            return;
        }

        PhoneTexts.Show(incomeing1?.messageText, data.text);
        PhoneTexts.Show(rightmessage, data.right_text);
        PhoneTexts.Show(leftmessage, data.left_text);
        sendActive = true;
        if (data.right_text is not null)
        {
            rightmessage?.Node.SetActive(true);
        }

        if (data.left_text is not null)
        {
            leftmessage?.Node.SetActive(true);
        }

        if (string.IsNullOrEmpty(data.left_text) && string.IsNullOrEmpty(data.right_text))
        {
            // No reply can be sent: once read, the next press closes it, as with a message without text.
            Log.Error("Phone message without replies: " + data.id);
            closeActive = true;
        }
    }

    /// <summary>The left reply control.</summary>
    public void left()
    {
        if (localData is { } data && !string.IsNullOrEmpty(data.left_text))
        {
            StartTask(leftText(data));
        }
    }

    /// <summary>The right reply control; pressed often enough while empty, it answers back.</summary>
    public void right()
    {
        if (localData is { } data && !string.IsNullOrEmpty(data.right_text))
        {
            StartTask(rightText(data));
            return;
        }

        nullRightCount++;
        if (nullRightCount == DominoPresses)
        {
            PhoneTexts.Set(rightmessage, "Domino");
        }
    }

    public IEnumerator leftText(actionCS.messeageData data) => Reply(data, data.left_text, data.left_response_text, 1);

    public IEnumerator rightText(actionCS.messeageData data) => Reply(data, data.right_text, data.right_response_text, 2);

    /// <summary>Hides the conversation panel.</summary>
    public void turnOFF() => Node.SetActive(false);

    private IEnumerator Reply(actionCS.messeageData data, string? reply, string? response, int which)
    {
        if (!sendActive)
        {
            yield break;
        }

        // The side is taken only with a reply that is sent: a later press on the other side must not
        // change where the closing jumps.
        sendActive = false;
        isRight = which == 2;
        if (data.text is null)
        {
            yield break;
        }

        replied = true;
        PhoneTexts.Set(rightmessage, "");
        PhoneTexts.Set(leftmessage, "");
        PhoneTexts.Show(sending1?.messageText, reply);
        sending1?.Node.SetActive(true);
        PhoneEvents.Raise("replied", data, which);
        yield return Wait.Seconds(AnswerDelaySeconds);
        incomeing2?.Node.SetActive(true);
        for (var round = 0; round < TypingRounds; round++)
        {
            foreach (var dots in Dots)
            {
                PhoneTexts.Set(incomeing2?.messageText, dots);
                yield return Wait.Seconds(TypingStepSeconds);
            }
        }

        PhoneTexts.Show(incomeing2?.messageText, response);
        closeActive = true;
    }

    private static readonly string[] Dots = [".", "..", "..."];

    private void Close()
    {
        closeActive = false;
        closeHint?.SetActive(false);
        Invoke(turnOFF, CloseDelaySeconds);
        if (localData is not { } data)
        {
            return;
        }

        // Its notification has served: left up, it would open the answered message again, and a second
        // reply could steer the story a second way.
        if (managerCS.Instance?.PhoneManager is PhoneManager notification && ReferenceEquals(notification.localdata, data))
        {
            notification.SwimOut(0);
        }

        var goTo = !replied ? null : isRight ? data.right_goto : data.left_goto;
        var video = isRight ? data.right_video : data.left_video;
        PhoneEvents.Raise("closed", data, replied ? (isRight ? 2 : 1) : null);
        if (goTo is not null)
        {
            if (video is not null && actionCS.sampleDatas.TryGetValue(video, out var tables) && tables.timeStamps.TryGetValue(goTo, out var stamp))
            {
                VCR.player?.seek(stamp.ms, video, goTo);
            }
            else
            {
                // A reply whose target is not in its video resumes the story where it paused.
                Log.Error("Missing :" + goTo);
            }
        }

        VCR.player?.PlayingPlayer?.Play();
    }

    private string? Portrait(string? sender) => PhoneManager.PortraitOf(sender, detective, rose, bill, jack, jasmine);

    private static void SetPicture(message? bubble, string picture)
    {
        if (bubble?.picture is { } image)
        {
            image.Picture = picture;
        }
    }
}
