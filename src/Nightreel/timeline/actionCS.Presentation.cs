using System.Collections;
using System.Numerics;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Tasks;
using Nightreel.Engine.Tweens;

namespace Nightreel;

// Presentation events: subtitles, chapter titles, music starts, hints and evidence finds; the
// localised texts of scenario events and the choice of the in-game hint.
public partial class actionCS
{
    /// <summary>Seconds the evidence notice takes to fade in and out.</summary>
    public const float EvidenceFadeSeconds = 0.7f;

    /// <summary>Real seconds the evidence notice stays up between its fades.</summary>
    public const float EvidenceShownSeconds = 2.1f;

    /// <summary>Minimum game seconds between two music starts of one channel.</summary>
    public const float MusicRestartSeconds = 0.3f;

    /// <summary>
    /// Shows the playing video's localised text <paramref name="textName"/> in <paramref name="text"/>,
    /// with every backslash-n pair as a line break. An absent or empty name shows the empty text; an
    /// id the video lacks logs "Missing text:" + id and shows the empty text.
    /// </summary>
    public static void changeText(Text? text, string? textName)
    {
        var value = "";
        if (!string.IsNullOrEmpty(textName))
        {
            if (PlayingData() is { } data && data.texts.TryGetValue(textName, out var found))
            {
                value = found.Replace("\\n", "\n", StringComparison.Ordinal);
            }
            else
            {
                Log.Error("Missing text:" + textName);
            }
        }

        if (text is not null)
        {
            text.Content = value;
        }
    }

    partial void subtitle(subtitleData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to))
        {
            return;
        }

        var manager = managerCS.Instance;
        if (IsAfter(from, 5) && IsBefore(to, -10))
        {
            managerCS.currentSubtitle = e.text ?? ClearClear;
            changeText(manager?.subtitleText, e.text);
        }
        else if (string.Equals(managerCS.currentSubtitle, e.text, StringComparison.Ordinal))
        {
            changeText(manager?.subtitleText, "");
            managerCS.currentSubtitle = ClearClear;
            Log.Info("Clear subtitle");
        }
    }

    partial void title(titleData e, bool action)
    {
        if (!TryGetStamp(e.from, out var from) || !IsAfter(from, -reactionTimeMs) || !IsBefore(from, 0))
        {
            return;
        }

        if (managerCS.Instance?.titleFadeInFadeOut is FadeInAndOut fader && !fader.Node.ActiveSelf)
        {
            Log.Info("Title: " + e.text);
            fader.Node.SetActive(true);
            changeText(fader.text, e.text);
        }
    }

    partial void music(musicData e, bool action)
    {
        if (!TryGetStamp(e.from, out var from))
        {
            return;
        }

        var manager = managerCS.Instance;
        if (manager is null || e.file is null || !manager.clips.ContainsKey(e.file))
        {
            Log.Error("Missing :" + e.file);
            return;
        }

        if (!IsAfter(from, 0) || !IsBefore(from, 2 * reactionTimeMs) || musciTimer <= MusicRestartSeconds)
        {
            return;
        }

        musciTimer = 0;
        managerCS.currentMusicIsLoop = e.loop;
        managerCS.isStartedMusic = true;
        if (managerCS.IsMusicPlaying(e.file))
        {
            return;
        }

        Log.Info($"Music: {e.file} loop {e.loop}");
        if (e.loop)
        {
            managerCS.startMusicWithLoop(e.file);
        }
        else
        {
            managerCS.startMusicWithoutLoop(e.file);
        }
    }

    partial void hint(hintData e, bool action)
    {
        if (!TryGetStamp(e.from, out var from) || !IsAfter(from, 0) || !IsBefore(from, reactionTimeMs))
        {
            return;
        }

        if (!string.IsNullOrEmpty(e.condition) && !ConditionHolds(e.condition))
        {
            return;
        }

        if (!string.IsNullOrEmpty(e.text) && hintObject is { } template && hintCanvas is { } layer
            && (layer.World ?? World.Current)?.Find(e.text) is null)
        {
            var shown = template.Clone(layer, e.text);
            shown.Rect.AnchoredPosition = new Vector2(e.x, -e.y);
            shown.SetActive(true);
            changeText(shown.Children.Count > 0 ? shown.Children[0].GetComponent<Text>() : null, e.text);
            Log.Info("Hint: " + e.text);
        }

        var manager = managerCS.Instance;
        if (e.file == "zdk_hint_joy_move")
        {
            manager?.hint1?.SetActive(true);
        }
        else if (e.file == "zdk_hint_joy_up")
        {
            manager?.hint2?.SetActive(true);
        }
    }

    partial void evidence(evidenceData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to)
            || !IsAfter(from, -2 * reactionTimeMs) || !IsBefore(to, reactionTimeMs))
        {
            return;
        }

        var key = videoId + ":" + e.from;
        if (!evidencs.TryGetValue(key, out var found) || found.completed)
        {
            return;
        }

        if (managerCS.Instance?.evidenceText is { } notice)
        {
            notice.Fade(1f, EvidenceFadeSeconds).OnComplete(() => notice.Node.StartTask(evidenceShowUp(notice)));
        }

        found.completed = true;
        Prefs.SetString("CP|evidence", managerCS.EncodeEvidence());
        Log.Info("Evidence: " + key);
    }

    /// <summary>Hides the evidence notice again after it has been up for a while.</summary>
    public static IEnumerator evidenceShowUp(Text notice)
    {
        yield return Wait.RealSeconds(EvidenceShownSeconds);
        notice.Fade(0f, EvidenceFadeSeconds);
    }

    /// <summary>
    /// Rank of a prompt's input names for the in-game hint; lower is more important. Three names joined
    /// by "," rank 0, two rank 1, four or more 100; a single name by its kind, 100 when unknown.
    /// </summary>
    public static int calculateID(string action)
    {
        var pieces = 1;
        foreach (var c in action)
        {
            if (c == ',')
            {
                pieces++;
            }
        }

        return pieces switch
        {
            3 => 0,
            2 => 1,
            > 3 => 100,
            _ => action switch
            {
                "kick" => 2,
                "punch" => 3,
                "shoot" or "granade" or "combo" or "meteorfist" or "meteor_bullet" => 4,
                "defend" => 5,
                "left" => 6,
                "up" or "right" => 7,
                "down" => 8,
                "up_left" or "up_right" => 9,
                "grab" or "jump" or "land" or "massage" or "massage_soft" or "open_parachute" => 11,
                "move" => 12,
                _ => 100,
            },
        };
    }

    /// <summary>
    /// Offers a prompt's hint to the in-game hint panel: within one window start the lowest rank wins
    /// (the first of equal ranks stays); a prompt of another window start takes over at once.
    /// </summary>
    public static void arrangeLastInGameHint(string action, string from, string to)
    {
        var rank = calculateID(action);
        var panel = managerCS.Instance?.inGameHintManager;
        if (string.Equals(from, lastInGameHintcp, StringComparison.Ordinal) && rank >= lastInGameHintID)
        {
            return;
        }

        lastInGameHintcp = from;
        lastInGameHint = action;
        lastInGameHintID = rank;
        if (panel is not null)
        {
            panel.from = from;
            panel.to = to;
            panel.VideID = videoId;
        }

        panel?.ShowHint();
    }
}
