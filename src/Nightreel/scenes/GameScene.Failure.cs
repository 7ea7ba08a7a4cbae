namespace Nightreel;

/// <summary>The failure paths' part of the game scene: the video notice and the store banner, over everything else.</summary>
public static partial class GameScene
{
    static partial void BuildFailure(GameSceneParts parts)
    {
        var node = parts.Root.AddChild("Failure");
        node.Rect.Stretch();
        var view = NoticeView.Build(node, "VideoNotice", "Retry", parts.Manager.Menu is not null ? "Menu" : "Quit");
        node.AddComponent(new VideoNotice { vcr = parts.Vcr, view = view });
        view.FirstLabel.Node.AddComponent(new menuText { Key = "notice_retry", text = view.FirstLabel });
        if (view.SecondLabel is { } second)
        {
            second.Node.AddComponent(new menuText { Key = parts.Manager.Menu is not null ? "notice_menu" : "notice_quit", text = second });
        }
        StoreBanner.Build(node);
    }
}
