namespace Nightreel;

// Phone messages: due strictly after their start and until the reaction allowance past their end,
// once per visit after they were opened, one at a time.
public partial class actionCS
{
    partial void message(messeageData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to))
        {
            return;
        }

        if (!IsAfter(from, 0) || !IsBefore(to, reactionTimeMs) || checkONPLAY(timestampsSave, e.id))
        {
            return;
        }

        if (!string.IsNullOrEmpty(e.condition) && !ConditionHolds(e.condition))
        {
            return;
        }

        if (!string.IsNullOrEmpty(e.message_condition) && !MessageConditionHolds(e.message_condition))
        {
            return;
        }

        var manager = managerCS.Instance;
        if (manager?.PhoneManager is not PhoneManager phone || manager.messageManager is not messageManager conversation
            || phone.Node.ActiveInHierarchy || conversation.Node.ActiveInHierarchy)
        {
            return;
        }

        if (e.auto != "1")
        {
            phone.Node.SetActive(true);
            phone.SwimIn(e);
            return;
        }

        phone.SwimIn(e);
        phone.OnClickMobile();
    }

    /// <summary>
    /// Whether a condition over messages holds: an identifier holds when a message of the playing
    /// video has that id and was opened in this visit; one that names no such message never holds.
    /// </summary>
    public bool MessageConditionHolds(string condition)
    {
        var list = videoId is null ? null : videos.GetValueOrDefault(videoId)?.messeages;
        foreach (var group in condition.Split(','))
        {
            if (!group.Split('-').Any(id => list is not null && list.Exists(m => m.id == id) && checkONPLAY(timestampsSave, id)))
            {
                return false;
            }
        }

        return true;
    }
}
