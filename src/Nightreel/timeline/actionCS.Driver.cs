namespace Nightreel;

public partial class actionCS
{
    /// <summary>Counts readings of the scenario into the channels; a change means every channel's lists were replaced.</summary>
    internal static int ModelVersion;

    /// <summary>
    /// Evaluates this channel's events for the current video once. The lists are walked in a fixed order;
    /// the channel's entry is found again whenever a handler has changed the video or the scenario was
    /// read again, and while the hand-over's black panel shows the remaining elements are skipped.
    /// </summary>
    /// <param name="action">The trigger, passed to the handlers that take one.</param>
    public void action(bool action)
    {
        if (string.IsNullOrEmpty(videoId) || !TimelineContext.IsPlaying())
        {
            return;
        }

        var playing = new PlayingEvents(this);
        var (outerIn, outerAt) = (evaluatingIn, evaluatingAt);
        if (walkDepth++ == 0)
        {
            walkClock = TimelineContext.VideoTime();
        }

        try
        {
            Walk(playing, action);
        }
        finally
        {
            walkDepth--;
            (evaluatingIn, evaluatingAt) = (outerIn, outerAt);
        }
    }

    private void Walk(PlayingEvents playing, bool action)
    {

        for (var i = 0; playing.Get() is { } v && i < v.gameOvers.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(0, i);
                Observer?.Invoke(nameof(gameOver), v.gameOvers[i], false);
                gameOver(v.gameOvers[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.controls.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(1, i);
                Observer?.Invoke(nameof(control), v.controls[i], false);
                control(v.controls[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.actions.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(2, i);
                Observer?.Invoke(nameof(ActionAction), v.actions[i], action);
                ActionAction(v.actions[i], action);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.energys.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(3, i);
                Observer?.Invoke(nameof(energyAction), v.energys[i], false);
                energyAction(v.energys[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.skips.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(4, i);
                Observer?.Invoke(nameof(skip), v.skips[i], action);
                skip(v.skips[i], action);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.checkpoints.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(5, i);
                Observer?.Invoke(nameof(checkPoint), v.checkpoints[i], false);
                checkPoint(v.checkpoints[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.musics.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(6, i);
                Observer?.Invoke(nameof(music), v.musics[i], false);
                music(v.musics[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.goTos.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(7, i);
                Observer?.Invoke(nameof(goTo), v.goTos[i], action);
                goTo(v.goTos[i], action);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.subtitles.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(8, i);
                Observer?.Invoke(nameof(subtitle), v.subtitles[i], false);
                subtitle(v.subtitles[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.titles.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(9, i);
                Observer?.Invoke(nameof(title), v.titles[i], false);
                title(v.titles[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.buttons.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(10, i);
                Observer?.Invoke(nameof(button), v.buttons[i], action);
                button(v.buttons[i], action);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.messeages.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(11, i);
                Observer?.Invoke(nameof(message), v.messeages[i], false);
                message(v.messeages[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.hints.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(12, i);
                Observer?.Invoke(nameof(hint), v.hints[i], false);
                hint(v.hints[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.evidences.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(13, i);
                Observer?.Invoke(nameof(evidence), v.evidences[i], false);
                evidence(v.evidences[i], false);
            }
        }

        for (var i = 0; playing.Get() is { } v && i < v.combos.Count; i++)
        {
            if (!TimelineContext.BlackPanelShowing())
            {
                Evaluating(14, i);
                Observer?.Invoke(nameof(combo), v.combos[i], action);
                combo(v.combos[i], action);
            }
        }
    }

    // Kept stamps of this channel's records, per step of the walk and index in its list. They follow
    // whichever video's list is walked: an entry made for another table just misses.
    private readonly KeptStamps[][] kept = new KeptStamps[15][];

    /// <summary>Points the stamp look-ups at the entry of record <paramref name="index"/> of a step's list.</summary>
    private void Evaluating(int step, int index)
    {
        var entries = kept[step];
        if (entries is null || index >= entries.Length)
        {
            entries = kept[step] = new KeptStamps[Math.Max(16, index * 2)];
        }

        if (!ReferenceEquals(evaluatingIn, entries))
        {
            evaluatingIn = entries;
        }

        evaluatingAt = index;
    }

    /// <summary>This channel's events for the video now playing, looked up again only when that can have changed.</summary>
    private struct PlayingEvents(actionCS channel)
    {
        private string? id;
        /// <summary>
        /// ModelVersion counts up from 0, so -1 matches no reading and forces a lookup on the first
        /// Get.
        /// </summary>
        private int version = -1;
        private videoActions? events;

        public videoActions? Get()
        {
            // Comparing references is cheaper than comparing text on each element. An equal id
            // held in another string instance only costs one more lookup.
            if (!ReferenceEquals(id, videoId) || version != ModelVersion)
            {
                id = videoId;
                version = ModelVersion;
                // Null covers both no playing video and a video for which this channel has no
                // events.
                events = string.IsNullOrEmpty(id) ? null : channel.videos.GetValueOrDefault(id);
            }

            return events;
        }
    }
}
