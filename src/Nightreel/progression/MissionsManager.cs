using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// The chapter screen: unlocks every chapter whose name is in the watched list, opens the list
/// scrolled to the last unlocked one and shows the badges of the endings already seen.
/// </summary>
public sealed class MissionsManager : Component
{
    /// <summary>Scroll position (canvas units) of the first chapter; each later one is <see cref="ChapterStep"/> further.</summary>
    public const float FirstChapterX = -1274f + 318.5f;

    /// <summary>Width of one chapter slot in the list, canvas units.</summary>
    public const float ChapterStep = 637f;

    /// <summary>Chapter objects in display order, each named by its chapter and carrying a <see cref="MissionStarter"/>.</summary>
    public List<Node> missions = [];

    /// <summary>Ending badges, each named by an ending's time stamp.</summary>
    public List<Node> endings = [];

    /// <summary>The list's scroll position: the x of <see cref="holder"/>.</summary>
    public float lastx;

    /// <summary>The scrolled content.</summary>
    public Node? holder;

    /// <summary>The scroll view.</summary>
    public ScrollView? sr;

    public override void OnEnable() => Refresh();

    /// <summary>Reads the watched list again and lays the screen out from it.</summary>
    public void Refresh()
    {
        lastx = 0;
        for (var i = 0; i < missions.Count; i++)
        {
            var chapter = missions[i];
            var unlocked = VCR.checkedVideos(chapter.Name, false);
            if (chapter.GetComponent<MissionStarter>() is { } starter)
            {
                starter.isCanStart = unlocked;
            }

            if (chapter.Children.Count > 0)
            {
                chapter.Children[0].SetActive(unlocked);
            }

            if (unlocked)
            {
                lastx = FirstChapterX - (ChapterStep * i);
            }
        }

        if (holder is not null)
        {
            holder.Rect.AnchoredPosition = new Vector2(lastx, holder.Rect.AnchoredPosition.Y);
        }

        if (sr is not null)
        {
            sr.Enabled = true;
        }

        var language = ProgressionTexts.Language;
        foreach (var badge in endings)
        {
            if (badge.GetComponent<Image>() is { } picture)
            {
                picture.Picture = Endings.PictureName(Endings.Number(badge.Name), language);
            }

            badge.SetActive(VCR.checkedVideos(badge.Name, false));
        }
    }
}
