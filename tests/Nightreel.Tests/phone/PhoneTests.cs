/*
 * Runs the phone messages of the game scene from delivery to closing, through a PhoneFixture built
 * for the test. Message is the shared template: a test changes its attributes by text replacement,
 * then either sets the clock with At for a single evaluation or steps the host until the story
 * reaches the message. A due message shows a notification, or opens the conversation directly when
 * it is automatic; a reply leads to an answer, and closing seeks or resumes the video. Checks read
 * the fixture's Events and Seeks, the scene nodes, and the static state in actionCS and Prefs, so
 * the fixture must exist before that state is prepared.
 */
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>
/// These tests write static state such as actionCS.timestampsSave and Prefs. Classes of one xUnit
/// collection do not run in parallel, so the shared collection keeps others in it from changing
/// that state in the middle of a test.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class PhoneTests
{
    /// <summary>
    /// Its window runs from stamp a (1000 ms) to stamp b (2000 ms). Tests insert attributes by
    /// replacing "from=", which occurs once here; a replacement whose search text no longer matches
    /// changes nothing and raises no error, so keep the spelling and quoting of the attributes in
    /// step with the tests.
    /// </summary>
    private const string Message = """<message id="m1" sender="rose" text="hi" from="a" to="b" left_text="l" left_response_text="lr" right_text="r" right_response_text="rr"/>""";

    /// <summary>
    /// The window is 1000 to 2000 ms with 120 ms allowed after the end. Clock 1000 is still too
    /// early and 1000.5 fires; 2120 still fires and 2121 is too late.
    /// </summary>
    [Theory]
    [InlineData(999f, false)]
    [InlineData(1000f, false)]
    [InlineData(1000.5f, true)]
    [InlineData(2120f, true)]
    [InlineData(2121f, false)]
    public void A_message_is_due_strictly_after_its_start_and_until_the_allowance_past_its_end(float clock, bool fires)
    {
        using var phone = new PhoneFixture(Message);
        phone.At(clock);

        Assert.Equal(fires, phone.NotificationShown);
        // Showing the notification also writes the delivered record under the video and message
        // ids; outside the window nothing is stored.
        Assert.Equal(fires ? "true" : "", Prefs.GetString("TS|" + PhoneFixture.Video + ":m1"));
    }

    /// <summary>
    /// A hyphen joins alternatives and a comma joins requirements: "x-y" holds with y alone, while
    /// "x,y" fails with x alone. In the last row x comes from the seen list and y from a delivered
    /// record in Prefs, so one condition can draw on both sources.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("x-y", "y", true)]
    [InlineData("x-y", "", false)]
    [InlineData("x,y", "x", false)]
    [InlineData("x,y", "x y", true)]
    [InlineData("x,y", "x TS:y", true)]
    public void The_seen_condition_takes_jump_targets_and_delivered_records(string condition, string seen, bool fires)
    {
        using var phone = new PhoneFixture(Message.Replace("from=", $"condition=\"{condition}\" from="));
        // Replaced after the fixture has started its game, so that the list holds just the ids
        // this row names.
        actionCS.timestampsSave = [];
        foreach (var id in seen.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The TS: prefix belongs to the test data; it sends the id to the delivered records
            // instead of the seen list.
            if (id.StartsWith("TS:", StringComparison.Ordinal))
            {
                Prefs.SetString("TS|" + PhoneFixture.Video + ":" + id[3..], "true");
            }
            else
            {
                actionCS.timestampsSave.Add(id);
            }
        }

        // 1500 lies inside the window, so the condition alone decides whether the message fires.
        phone.At(1500);

        Assert.Equal(fires, phone.NotificationShown);
    }

    /// <summary>
    /// A delivered record is not enough here, unlike for the seen condition: m0 has to be in the
    /// seen list. Stamp a is in that list in the third row and still fails, because it is not a
    /// message. In "m0-a" the opened m0 satisfies the alternative.
    /// </summary>
    [Theory]
    [InlineData("m0", "opened", true)]
    [InlineData("m0", "delivered", false)]
    [InlineData("a", "seen", false)]
    [InlineData("m0-a", "opened", true)]
    public void The_message_condition_holds_only_for_messages_of_the_video_opened_in_this_visit(string condition, string state, bool fires)
    {
        // Makes m0 a message of the video without letting it interfere: its window starts at 30000
        // ms, far from the 1500 used below.
        const string earlier = """<message id="m0" sender="bill" text="hi" from="long" to="jump"/>""";
        using var phone = new PhoneFixture(earlier + Message.Replace("from=", $"message_condition=\"{condition}\" from="));
        actionCS.timestampsSave = [];
        switch (state)
        {
            case "opened":
                actionCS.timestampsSave.Add("m0");
                break;
            case "delivered":
                Prefs.SetString("TS|" + PhoneFixture.Video + ":m0", "true");
                break;
            default:
                actionCS.timestampsSave.Add("a");
                break;
        }

        phone.At(1500);

        Assert.Equal(fires, phone.NotificationShown);
    }

    [Fact]
    public void A_missing_window_stamp_is_logged_and_the_message_never_fires()
    {
        using var phone = new PhoneFixture(Message.Replace("to=\"b\"", "to=\"nowhere\""));
        // With a resolvable end stamp the message would be due at this clock, so the unknown stamp
        // is what holds it back.
        phone.At(1500);

        Assert.False(phone.NotificationShown);
        Assert.Contains("Missing :nowhere", phone.Game.Lines(LogLevel.Error));
    }

    [Fact]
    public void One_message_at_a_time_and_an_ignored_notification_rings_again_after_ten_seconds()
    {
        // Differs from the first message in id and sender. Below, both windows are stretched to
        // 30000 ms so that they stay open through the ring, the repeat, the answer and the second
        // message.
        var second = Message.Replace("id=\"m1\"", "id=\"m2\"").Replace("sender=\"rose\"", "sender=\"jack\"");
        using var phone = new PhoneFixture((Message + second).Replace("to=\"b\"", "to=\"long\""));
        phone.Game.StepUntil(() => phone.NotificationShown, "the first notification");

        Assert.Equal(["delivered m1"], phone.Events);
        Assert.Equal("portraits/rose", phone.Notification.Node.GetComponent<Image>()!.Picture);
        // The notification holds the very object of the parsed list, not a copy, and with both
        // messages due it takes the first in document order.
        Assert.Same(phone.Notification.localdata, phone.Game.Channel(0).videos[PhoneFixture.Video].messeages[0]);

        // Just short of the display time the notification is still up, and the second message has
        // not been delivered over it.
        phone.Game.Host.StepSeconds(PhoneManager.ShownSeconds - 0.1);
        Assert.True(phone.NotificationShown);
        Assert.Equal(["delivered m1"], phone.Events);

        // Not opened, so not seen: the same message comes first again, the record written again.
        phone.Game.StepUntil(() => phone.Events.Count == 2, "the ring again", 60);
        Assert.Equal(["delivered m1", "delivered m1"], phone.Events);
        Assert.True(phone.NotificationShown);

        // Opened, it stays away for this visit; the second message rings once the panels are gone.
        phone.Game.Host.StepSeconds(0.5);
        // Tap aims at the node's centre at this moment, and the notification slides into place
        // after it appears, hence the half second before it.
        phone.Tap(phone.Notification.Node);
        Assert.True(phone.ConversationShown);
        Assert.Contains("m1", actionCS.timestampsSave!);
        phone.Press(KeyCode.Alpha1);
        // The answer is complete somewhere between 4.6 and 4.9 seconds after the reply, as the
        // typing test measures, so five seconds are enough for Return to close the conversation.
        phone.Game.Host.StepSeconds(5);
        phone.Press(KeyCode.Return);
        phone.Game.StepUntil(() => !phone.NotificationShown && !phone.ConversationShown, "both panels hidden", 800);
        phone.Game.StepUntil(() => phone.NotificationShown, "the second notification", 60);
        Assert.Equal("delivered m2", phone.Events[^1]);
        Assert.Equal("portraits/jack", phone.Notification.Node.GetComponent<Image>()!.Picture);
        // The first two events are the two rings of m1 before it was opened; after them it must
        // not be delivered again, although its window is still open.
        Assert.DoesNotContain("delivered m1", phone.Events.Skip(2));
    }

    /// <summary>
    /// The notification stays up behind the open conversation and goes when that is closed. The
    /// second message, due in the same window, then supplies a fresh notification for the game over
    /// part.
    /// </summary>
    [Fact]
    public void Enter_opens_the_notification_closing_takes_it_away_and_so_does_a_game_over()
    {
        var second = Message.Replace("id=\"m1\"", "id=\"m2\"");
        using var phone = new PhoneFixture((Message + second).Replace("to=\"b\"", "to=\"long\""));
        phone.Game.StepUntil(() => phone.NotificationShown, "the notification");
        phone.Press(KeyCode.Return);
        Assert.True(phone.ConversationShown);
        Assert.True(phone.NotificationShown);
        Assert.Equal("opened m1", phone.Events[^1]);

        // Once answered and closed, its notification cannot open it for a second answer.
        phone.Press(KeyCode.Alpha1);
        phone.Game.Host.StepSeconds(5);
        phone.Press(KeyCode.Return);
        Assert.False(phone.NotificationShown);
        phone.Game.StepUntil(() => VCR.isPlaying && !phone.ConversationShown, "playing again", 60);
        var opened = phone.Events.Count(e => e == "opened m1");
        // The hidden notification cannot be tapped, so its handler is called directly. The number
        // of openings taken before the call must stay the same.
        phone.Notification.OnClickMobile();
        phone.Game.Host.Step();
        Assert.False(phone.ConversationShown);
        Assert.Equal(opened, phone.Events.Count(e => e == "opened m1"));

        phone.Game.StepUntil(() => phone.NotificationShown, "the second notification", 60);
        Assert.Equal("delivered m2", phone.Events[^1]);
        // The end of the game has to hide the notification and also disarm it: Return would
        // otherwise open m2 from a panel that is no longer visible.
        actionCS.EndOfGame();
        phone.Game.Host.Step();
        Assert.False(phone.NotificationShown);
        phone.Press(KeyCode.Return);
        Assert.False(phone.ConversationShown);
    }

    [Fact]
    public void An_automatic_message_opens_the_conversation_at_once_and_pauses_the_video()
    {
        using var phone = new PhoneFixture(Message.Replace("from=", "auto=\"1\" from="));
        // Gives the subtitle some content, so that its clearing on opening can be observed.
        phone.Game.Manager.subtitleText!.Content = "a subtitle";
        phone.Game.StepUntil(() => phone.ConversationShown, "the conversation");

        Assert.False(phone.NotificationShown);
        Assert.Equal(["delivered m1", "opened m1"], phone.Events);
        // An automatic message skips the notification but still counts as delivered, so later
        // conditions can rely on the record.
        Assert.Equal("true", Prefs.GetString("TS|" + PhoneFixture.Video + ":m1"));
        Assert.False(VCR.isPlaying);
        Assert.False(phone.Game.Vcr.PlayingPlayer!.IsPlaying);
        Assert.Equal("", phone.Game.Manager.subtitleText.Content);

        var c = phone.Conversation;
        // The heading names the sender (its menu text, or the key capitalised while the language has none).
        Assert.Equal("Rose", c.incomeName!.Content);
        Assert.Equal("Hello\nthere", c.incomeing1!.messageText!.Content);
        Assert.Equal("portraits/rose", c.incomeing1.picture!.Picture);
        Assert.Equal("Left reply", c.leftmessage!.Content);
        Assert.Equal("Right reply", c.rightmessage!.Content);
        Assert.True(c.sendActive);
        Assert.False(c.incomeing2!.Node.ActiveSelf);
        Assert.False(c.sending1!.Node.ActiveSelf);

        // The paused clock holds: the timeline evaluates nothing while the conversation is open.
        var paused = phone.Game.Vcr.time;
        // Two seconds of play would move the clock by about 2000 ms; it must not move at all, and
        // no third event may appear.
        phone.Game.Host.StepSeconds(2);
        Assert.Equal(paused, phone.Game.Vcr.time);
        Assert.Equal(2, phone.Events.Count);
    }

    /// <summary>
    /// Timing after the reply, by running total: nothing at 0.9 s, dots at 1.1 s, still dots at 4.6
    /// s, and the answer at 4.9 s. Closing becomes possible with the answer, and the jump waits for
    /// the closing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_shows_the_typing_indicator_then_the_answer_and_closing_jumps_to_its_target(bool keyboard)
    {
        using var phone = new PhoneFixture(Message.Replace("from=", "auto=\"1\" right_goto=\"x\" right_video=\"v2\" from="));
        phone.Game.StepUntil(() => phone.ConversationShown, "the conversation");
        var c = phone.Conversation;
        var replyRight = phone.Game.Host.World.Find("PhoneReplyRight")!;
        // The reply rows are hidden by their alpha and not by deactivation, so the test watches
        // the canvas groups. A step is needed before each alpha check because the value follows in
        // an update.
        var rows = new[] { phone.Game.Host.World.Find("PhoneReplyLeft")!, replyRight }.Select(static r => r.GetComponent<CanvasGroup>()!).ToArray();
        phone.Game.Host.Step();
        Assert.All(rows, r => Assert.Equal(1f, r.Alpha));
        if (keyboard)
        {
            phone.Press(KeyCode.Alpha2);
        }
        else
        {
            phone.Tap(replyRight);
        }

        Assert.True(c.isRight);
        Assert.False(c.sendActive);
        Assert.Equal("Right reply", c.sending1!.messageText!.Content);
        Assert.True(c.sending1.Node.ActiveSelf);
        Assert.Equal("", c.leftmessage!.Content);
        Assert.Equal("", c.rightmessage!.Content);
        // The row stays active after the reply; it only turns transparent on the next step.
        Assert.True(replyRight.ActiveSelf);
        phone.Game.Host.Step();
        Assert.All(rows, r => Assert.Equal(0f, r.Alpha));

        // Further presses send nothing more.
        phone.Press(KeyCode.Alpha1);
        // The left key arrives after the right reply was sent, so the choice must still be the
        // right one.
        Assert.True(c.isRight);

        phone.Game.Host.StepSeconds(0.9);
        Assert.False(c.incomeing2!.Node.ActiveSelf);
        phone.Game.Host.StepSeconds(0.2);
        Assert.True(c.incomeing2.Node.ActiveSelf);
        // The indicator is animated, so any of its three phases may be showing when the test
        // looks.
        Assert.Contains(c.incomeing2.messageText!.Content, new[] { ".", "..", "..." });
        phone.Game.Host.StepSeconds(3.5);
        Assert.False(c.closeActive);
        Assert.Contains(c.incomeing2.messageText!.Content, new[] { ".", "..", "..." });
        phone.Game.Host.StepSeconds(0.3);
        Assert.Equal("Right answer", c.incomeing2.messageText.Content);
        Assert.True(c.closeActive);
        // The target is known as soon as the reply is chosen, yet no seek may happen until the
        // conversation is closed.
        Assert.Empty(phone.Seeks);

        if (keyboard)
        {
            phone.Press(KeyCode.Return);
        }
        else
        {
            phone.PressAnywhere();
        }

        Assert.Equal(["v2:x"], phone.Seeks);
        // The trailing number is the reply, 2 for the right one; delivery and opening come before
        // a choice and carry none.
        Assert.Equal(["delivered m1", "opened m1", "replied m1 2", "closed m1 2"], phone.Events);
        phone.Game.Host.StepSeconds(0.2);
        Assert.False(phone.ConversationShown);
        phone.Game.StepUntilPlaying();
        Assert.Equal("v2", actionCS.videoId);
        // Stamp x is at 3000 ms in v2. The range proves the clock started from that stamp and
        // leaves room for the frames played meanwhile.
        Assert.InRange(phone.Game.Vcr.time, 3040, 3200);
    }

    [Fact]
    public void Closing_after_a_reply_without_goto_resumes_the_paused_video_where_it_paused()
    {
        using var phone = new PhoneFixture(Message.Replace("from=", "auto=\"1\" from="));
        phone.Game.StepUntil(() => phone.ConversationShown, "the conversation");
        var paused = phone.Game.Vcr.time;
        phone.Press(KeyCode.Alpha1);
        phone.Game.Host.StepSeconds(5);
        Assert.Equal("Left answer", phone.Conversation.incomeing2!.messageText!.Content);
        phone.PressAnywhere();
        phone.Game.StepUntil(() => VCR.isPlaying, "playing again", 60);

        Assert.Empty(phone.Seeks);
        Assert.Equal(PhoneFixture.Video, actionCS.videoId);
        // The clock may gain a few frames while stepping, but at most 100 ms: the time spent in
        // the conversation must not be added.
        Assert.InRange(phone.Game.Vcr.time, paused, paused + 100);
        phone.Game.Host.StepSeconds(0.2);
        Assert.False(phone.ConversationShown);

        // Opened in this visit: it does not come again, though its window is still open.
        phone.At(1900);
        Assert.False(phone.NotificationShown || phone.ConversationShown);

        // A new visit of the video starts with an empty seen list: it comes again in its window.
        phone.Game.Vcr.seek(3000, "v2", "x");
        phone.Game.StepUntilPlaying();
        phone.Game.Host.StepSeconds(0.3);
        phone.Game.Vcr.seek(1000, PhoneFixture.Video, "a");
        phone.Game.StepUntil(() => phone.ConversationShown, "the message again", 120);
        Assert.Equal(2, phone.Events.Count(e => e == "opened m1"));
    }

    /// <summary>
    /// Sender keys are case-sensitive: "Rose" does not match "rose", so no portrait is chosen and
    /// the heading takes the text as written.
    /// </summary>
    [Fact]
    public void An_unknown_sender_is_shown_verbatim_and_keeps_the_portraits()
    {
        using var phone = new PhoneFixture(Message.Replace("sender=\"rose\"", "sender=\"Rose\""));
        // Both pictures are set to other portraits first, which makes "left unchanged"
        // distinguishable from a default or from Rose's own picture.
        phone.Notification.Node.GetComponent<Image>()!.Picture = "portraits/bill";
        phone.Conversation.incomeing1!.picture!.Picture = "portraits/jack";
        phone.At(1500);
        phone.Notification.OnClickMobile();

        Assert.Equal("portraits/bill", phone.Notification.Node.GetComponent<Image>()!.Picture);
        Assert.Equal("portraits/jack", phone.Conversation.incomeing1.picture.Picture);
        Assert.Equal("Rose", phone.Conversation.incomeName!.Content);
    }

    /// <summary>
    /// The message has a left reply only. Presses on the missing right one are counted, and the
    /// press that reaches DominoPresses puts a word in its place; the loop stops one press short to
    /// pin the exact threshold.
    /// </summary>
    [Fact]
    public void A_thousand_presses_on_an_empty_right_reply_answer_back()
    {
        using var phone = new PhoneFixture("""<message id="m1" sender="rose" text="hi" from="a" to="b" auto="1" left_text="l" left_response_text="lr"/>""");
        phone.Game.StepUntil(() => phone.ConversationShown, "the conversation");
        var c = phone.Conversation;
        for (var i = 0; i < messageManager.DominoPresses - 1; i++)
        {
            c.right();
        }

        Assert.Equal("", c.rightmessage!.Content);
        // Presses on the empty reply send nothing, so the player can still answer.
        Assert.True(c.sendActive);
        c.right();
        Assert.Equal("Domino", c.rightmessage.Content);
        c.right();
        // The press after the threshold is counted too, although the wording no longer changes.
        Assert.Equal(messageManager.DominoPresses + 1, c.nullRightCount);
    }

    /// <summary>
    /// Two ways to be unanswerable: the first has a reply but no text, the second has text but no
    /// reply. Both name a left_goto, which must not be followed, since no reply was given.
    /// </summary>
    [Theory]
    [InlineData("""<message id="m1" sender="rose" from="a" to="b" auto="1" left_text="l" left_goto="jump"/>""", "Phone message without text: m1")]
    [InlineData("""<message id="m1" sender="rose" text="hi" from="a" to="b" auto="1" left_goto="jump"/>""", "Phone message without replies: m1")]
    public void A_message_that_cannot_be_answered_is_logged_and_can_be_closed_so_the_video_goes_on(string message, string logged)
    {
        using var phone = new PhoneFixture(message);
        phone.Game.StepUntil(() => phone.ConversationShown, "the conversation");
        var c = phone.Conversation;

        Assert.Contains(logged, phone.Game.Lines(LogLevel.Error));
        // The reply key sends nothing, even in the first case, where a left reply text exists.
        phone.Press(KeyCode.Alpha1);
        Assert.False(c.sending1!.Node.ActiveSelf);
        phone.Game.Host.Step();
        Assert.True(phone.Game.Host.World.Find("PhoneClose")!.ActiveInHierarchy);

        phone.PressAnywhere();
        phone.Game.StepUntil(() => VCR.isPlaying, "playing again", 60);
        Assert.Empty(phone.Seeks);
        // Closing without an answer reports no reply number after the id.
        Assert.Equal("closed m1", phone.Events[^1]);
    }

    /// <summary>
    /// The bad target does not matter until closing. Then it is logged and no seek is made, so the
    /// video resumes as it does after a reply without a target. The keypad Enter closes like
    /// Return.
    /// </summary>
    [Fact]
    public void A_reply_target_missing_from_its_video_is_logged_and_the_video_resumes()
    {
        using var phone = new PhoneFixture(Message.Replace("from=", "auto=\"1\" left_goto=\"nowhere\" from="));
        phone.Game.StepUntil(() => phone.ConversationShown, "the conversation");
        phone.Press(KeyCode.Alpha1);
        phone.Game.Host.StepSeconds(5);
        phone.Press(KeyCode.KeypadEnter);
        phone.Game.StepUntil(() => VCR.isPlaying, "playing again", 60);

        Assert.Contains("Missing :nowhere", phone.Game.Lines(LogLevel.Error));
        Assert.Empty(phone.Seeks);
        Assert.Equal(PhoneFixture.Video, actionCS.videoId);
    }

    [Fact]
    public void A_delivered_record_holds_the_condition_of_a_later_jump_though_the_message_was_never_opened()
    {
        // Here condition_goto leads to "jump" and goto to "b", so the stamp of the seek tells
        // whether the condition held.
        const string later = """<goto from="long" to="jump" goto="b" condition="m1" condition_goto="jump"/>""";
        using var phone = new PhoneFixture(Message + later);
        phone.At(1500);
        Assert.True(phone.NotificationShown);
        Assert.DoesNotContain("m1", actionCS.timestampsSave ?? []);

        // Just inside the window of the later jump, which starts at 30000 ms. The message is
        // absent from the seen list, so the record in Prefs is what satisfies the condition.
        phone.At(30100);
        Assert.Equal([PhoneFixture.Video + ":jump"], phone.Seeks);
    }

    [Fact]
    public void Texts_follow_a_live_language_change_and_Arabic_is_shaped_and_right_aligned()
    {
        using var phone = new PhoneFixture(Message.Replace("from=", "auto=\"1\" from="));
        phone.Game.StepUntil(() => phone.ConversationShown, "the conversation");
        // The same text object is kept across the language change, so the checks below prove that
        // the open conversation is updated in place.
        var bubble = phone.Conversation.incomeing1!.messageText!;
        Assert.Equal(TextAnchor.MiddleLeft, bubble.Alignment);

        MenuLanguageManager.instance!.changeLang("ar");
        phone.Game.Host.Step();

        Assert.Equal(Engine.Shaping.ArabicShaper.Shape("مرحبا يا صديقي"), bubble.Content);
        Assert.Equal(TextAnchor.MiddleRight, bubble.Alignment);

        // A key the new file lacks keeps the text of the language before.
        Assert.Equal("Left reply", phone.Conversation.leftmessage!.Content);

        phone.Press(KeyCode.Alpha1);
        phone.Game.Host.StepSeconds(5);
        // This answer is filled in after the change, so it covers new text as well as text already
        // on screen.
        Assert.Equal(Engine.Shaping.ArabicShaper.Shape("حسنا"), phone.Conversation.incomeing2!.messageText!.Content);

        // The notification's own wording comes from the menu texts of the new language.
        phone.Notification.Node.SetActive(true);
        phone.Game.Host.Step();
        var hint = phone.Game.Host.World.Find("PhoneNotificationHint")!.GetComponent<Text>()!;
        Assert.Equal(Engine.Shaping.ArabicShaper.Shape("اضغط للفتح"), hint.Content);
    }

    /// <summary>
    /// At 10 characters a line, the third text breaks after its first two words (4 + 1 + 5 = 10),
    /// and its third and fourth words cannot share a line (5 + 1 + 5 = 11). An existing line break
    /// is kept and the count starts again after it. Latin text is not broken, even when right to
    /// left is requested.
    /// </summary>
    [Theory]
    [InlineData("Hello there, how are you doing tonight", false, "Hello there, how are you doing tonight")]
    [InlineData("Hello there, how are you doing tonight", true, "Hello there, how are you doing tonight")]
    [InlineData("واحد اثنان ثلاثة أربعة خمسة", true, "واحد اثنان\nثلاثة\nأربعة خمسة")]
    [InlineData("واحد\nاثنان خمسة", true, "واحد\nاثنان خمسة")]
    public void Arabic_is_broken_into_lines_that_fit_before_it_is_shaped(string text, bool rightToLeft, string lines)
    {
        // 10 characters a line at this width and size.
        var shown = PhoneTexts.ForDisplay(text, rightToLeft, 100, 20);

        Assert.Equal(Engine.Shaping.ArabicShaper.Shape(lines), shown);
    }

    [Fact]
    public void The_notification_slides_in_and_the_keyboard_panel_slides_with_the_arrows()
    {
        // Late in the video, so the playing clock does not bring the message again.
        using var phone = new PhoneFixture(Message.Replace("from=\"a\" to=\"b\"", "from=\"long\" to=\"jump\""));
        phone.At(30500);
        var rect = phone.Notification.Node.Rect;
        Assert.Equal(GameScene.NotificationHidden.X, rect.AnchoredPosition.X);
        phone.Game.Host.StepSeconds(phone.Notification.duration + 0.05);
        Assert.Equal(GameScene.NotificationShown.X, rect.AnchoredPosition.X, 0.01f);

        // The node goes inactive at once, while its position is back at the hidden place once the
        // slide's duration has passed.
        phone.Notification.SwimOut(0);
        Assert.False(phone.NotificationShown);
        phone.Game.Host.StepSeconds(phone.Notification.duration + 0.05);
        Assert.Equal(GameScene.NotificationHidden.X, rect.AnchoredPosition.X, 0.01f);

        // The message has not been answered yet, so the handler still brings up the handset from
        // the hidden notification.
        phone.Notification.OnClickMobile();
        phone.Game.Host.Step();
        var handset = PhoneScript.Instance!;
        phone.Press(KeyCode.DownArrow);
        phone.Game.Host.StepSeconds(handset.duration + 0.05);
        Assert.Equal(GameScene.HandsetLowered.Y, handset.Node.Rect.AnchoredPosition.Y, 0.01f);
        // Lowering only moves the handset; it has to stay active so that the up arrow can raise it
        // again.
        Assert.True(handset.Node.ActiveInHierarchy);
        phone.Press(KeyCode.UpArrow);
        phone.Game.Host.StepSeconds(handset.duration + 0.05);
        Assert.Equal(GameScene.HandsetRaised.Y, handset.Node.Rect.AnchoredPosition.Y, 0.01f);
    }
}
