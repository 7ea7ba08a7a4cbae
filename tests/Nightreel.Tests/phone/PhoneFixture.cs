using System.Numerics;
using Nightreel.Engine.Input;

namespace Nightreel.Tests;

/// <summary>
/// The game scene with a phone scenario and its texts: a new game plays the first video, and the test
/// either drives the timed channel at chosen clock values or lets the story play.
/// </summary>
internal sealed class PhoneFixture : IDisposable
{
    public const string Video = "zdk_prison_break_o";

    public const string EnglishTexts = $"""
        <texts>
          <text video_id="menu" text_id="phone_tap_to_open" text_value="Tap to open"/>
          <text video_id="{Video}" text_id="hi" text_value="Hello\nthere"/>
          <text video_id="{Video}" text_id="l" text_value="Left reply"/>
          <text video_id="{Video}" text_id="lr" text_value="Left answer"/>
          <text video_id="{Video}" text_id="r" text_value="Right reply"/>
          <text video_id="{Video}" text_id="rr" text_value="Right answer"/>
        </texts>
        """;

    public const string ArabicTexts = $"""
        <texts>
          <text video_id="menu" text_id="phone_tap_to_open" text_value="اضغط للفتح"/>
          <text video_id="{Video}" text_id="hi" text_value="مرحبا يا صديقي"/>
          <text video_id="{Video}" text_id="lr" text_value="حسنا"/>
        </texts>
        """;

    public PhoneFixture(string events, string? stamps = null)
    {
        var scenario = $"""
            <gamefile>
              <video id="{Video}" en="Prison">
                <timestamp id="a" ms="1000"/>
                <timestamp id="b" ms="2000"/>
                <timestamp id="long" ms="30000"/>
                <timestamp id="jump" ms="40000"/>
                {stamps}
                {events}
              </video>
              <video id="v2" en="Second">
                <timestamp id="x" ms="3000"/>
              </video>
            </gamefile>
            """;
        Game = new GameHarness(scenario, _ =>
        {
            var load = TextResources.Load;
            TextResources.Load = name => name switch
            {
                LocalizationFile.ResourcePrefix + "en" => EnglishTexts,
                LocalizationFile.ResourcePrefix + "ar" => ArabicTexts,
                _ => load(name),
            };
        });
        PhoneEvents.Changed += (what, data, reply) => Events.Add($"{what} {data.id}" + (reply is { } r ? " " + r : ""));
        Game.NewGame();
        Game.Vcr.SeekRequested += (video, stamp, _, accepted) =>
        {
            if (accepted)
            {
                Seeks.Add(video + ":" + stamp);
            }
        };
    }

    public GameHarness Game { get; }

    /// <summary>Phone events as "what id [reply]".</summary>
    public List<string> Events { get; } = [];

    public List<string> Seeks { get; } = [];

    public PhoneManager Notification => (PhoneManager)Game.Manager.PhoneManager!;

    public messageManager Conversation => (messageManager)Game.Manager.messageManager!;

    public bool NotificationShown => Notification.Node.ActiveInHierarchy;

    public bool ConversationShown => Conversation.Node.ActiveInHierarchy;

    /// <summary>One evaluation of the timed channel at clock <paramref name="t"/>, with no seek pending.</summary>
    public void At(float t)
    {
        Game.Vcr.time = t;
        Game.Vcr.seekGuardTimer = 1;
        Game.Vcr.isSeeking = false;
        Game.Channel(0).action(true);
    }

    /// <summary>A primary press and release on the centre of a node.</summary>
    public void Tap(Engine.Scene.Node node) => Game.Host.Click(node.Rect.WorldRect.Center);

    /// <summary>A primary press and release away from every phone control.</summary>
    public void PressAnywhere() => Game.Host.Click(new Vector2(200, 200));

    public void Press(KeyCode key) => Game.Host.PressKey(key);

    public void Dispose() => Game.Dispose();
}
