/*
 * Checks each frame whether the playing video is inside a move prompt's time window and, if so,
 * times the player's pushes. Update compares this frame's result with InputManagerScript.isMove,
 * which still holds the last frame's, to catch the window opening and closing. While the window is
 * open and the video plays, it runs the clock, calls Fail on a timeout, blinks the arrows and lets
 * Accept read the directions. Accept and Allow share the four direction flags, the push count and
 * the timer.
 */
using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel;

/// <summary>
/// The move gesture: while a move window is open the player must keep pushing directions, never the
/// same one twice in a row, within the allowed time; hesitating takes the failure target or ends the game.
/// </summary>
public sealed class Move : Component, IMoveLink
{
    /// <summary>
    /// The reset repeats the field initialisers, so a changed default must be changed in both
    /// places.
    /// </summary>
    static Move() => EngineRuntime.RegisterReset(static () =>
    {
        firstTime = 1.0f;
        deltaMove = 0.2f;
    });

    /// <summary>Seconds allowed for the first push, and between pushes.</summary>
    public static float firstTime = 1.0f;
    public static float deltaMove = 0.2f;

    /// <summary>
    /// Pushes accepted in the current window; while it is 0 the longer firstTime limit applies.
    /// </summary>
    public int i { get; set; }

    // Which direction may be the next push.
    public bool isRight = true;
    public bool isLeft = true;
    public bool isUp = true;
    public bool isDown = true;

    /// <summary>
    /// Seconds since the window opened or the last accepted push; it stands still while the video
    /// is not playing.
    /// </summary>
    public float isMoveTimer { get; set; }

    public actionControl? rightbutton;
    public actionControl? leftbutton;
    public actionControl? upbutton;
    public actionControl? downbutton;

    /// <summary>The channel of the move prompts; nothing drives it, this reads its prompts.</summary>
    public actionCS? move;

    /// <summary>The move prompt whose window is open.</summary>
    public actionCS.actionData? action;

    public bool isMove;

    /// <summary>The blink clock (seconds, never reset) and the blink half-period.</summary>
    public float pressTimer;
    public float repeatTime = 0.25f;

    public override void Update()
    {
        isMove = false;
        var t = actionCS.time;
        if (move is not null && !string.IsNullOrEmpty(actionCS.videoId) && move.videos.GetValueOrDefault(actionCS.videoId) is { } events
            && actionCS.PlayingData() is { } data)
        {
            foreach (var prompt in events.actions)
            {
                var jump = prompt.gotToData;
                if (jump.from is not null && jump.to is not null && data.timeStamps.TryGetValue(jump.from, out var from)
                    && data.timeStamps.TryGetValue(jump.to, out var to)
                    && t > from.ms - actionCS.reactionTimeMs && t < to.ms)
                {
                    // The loop goes on after a match, so where windows overlap the last prompt in
                    // the list wins.
                    isMove = true;
                    action = prompt;
                }
            }
        }

        if (isMove && !InputManagerScript.isMove)
        {
            isMoveTimer = 0;
            i = 0;
            InputManagerScript.Report("isMove", "true");
        }

        if (!isMove && InputManagerScript.isMove)
        {
            LightAll(false);
            InputManagerScript.Report("isMove", "false");
        }

        // Stored only after both comparisons above; set earlier, neither opening nor closing would
        // be noticed.
        InputManagerScript.isMove = isMove;
        if (!isMove || !VCR.isPlaying || action is null)
        {
            return;
        }

        isMoveTimer += Time.DeltaTime;
        pressTimer += Time.DeltaTime;
        var limit = i == 0 ? firstTime : deltaMove;
        if (isMoveTimer > limit)
        {
            Fail(action);
        }

        Log.Error(pressTimer + "*" + repeatTime + "*" + (pressTimer / repeatTime));
        // Even half-periods are lit: at 0.6 s, 0.6 / 0.25 = 2.4 gives 2, so on; at 0.3 s it gives
        // 1, so off.
        LightAll(((int)(pressTimer / repeatTime)) % 2 == 0);
        Accept();
    }

    private void Fail(actionCS.actionData prompt)
    {
        // Without a goTo entry the target is null, which is not "-1", so that case logs a missing
        // target and the game goes on.
        var target = prompt.gotToData.goTo.Count > 0 ? prompt.gotToData.goTo[0].timeStamp : null;
        if (target != "-1")
        {
            if (i == 0)
            {
                Log.Error("Not move");
            }

            Log.Error("Not move|" + target);
            if (target is not null && actionCS.PlayingData() is { } data && data.timeStamps.TryGetValue(target, out var stamp))
            {
                VCR.player?.seek(stamp.ms, stamp.videoName ?? actionCS.videoId!, target);
            }
            else
            {
                Log.Error("Missing :" + target);
            }

            return;
        }

        Log.Info(i == 0 ? "Move GameOver first time" : "Move GameOver");
        actionCS.EndOfGame();
    }

    /// <summary>
    /// A held direction counts once, because accepting it bars it until another is accepted. Each
    /// test sees the flags left by the one before, so two directions pressed in the same frame can
    /// both count.
    /// </summary>
    private void Accept()
    {
        if (isRight && InputManagerScript.isRight)
        {
            Allow(false, true, true, true);
        }

        if (isLeft && InputManagerScript.isLeft)
        {
            Allow(true, false, true, true);
        }

        if (isDown && InputManagerScript.isDown)
        {
            Allow(true, true, true, false);
        }

        if (isUp && InputManagerScript.isUp)
        {
            Allow(true, true, false, true);
        }
    }

    private void Allow(bool right, bool left, bool up, bool down)
    {
        isRight = right;
        isLeft = left;
        isUp = up;
        isDown = down;
        isMoveTimer = 0;
        i++;
    }

    private void LightAll(bool on)
    {
        leftbutton?.setSprite(on);
        rightbutton?.setSprite(on);
        upbutton?.setSprite(on);
        downbutton?.setSprite(on);
    }
}
