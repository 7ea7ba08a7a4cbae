using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Gives the virtual cursor this rectangle's size as its range.</summary>
public sealed class ScreenRatioGet : Component
{
    public CursorManager? cursor;

    public override void Start()
    {
        if (cursor is null)
        {
            return;
        }

        var r = Node.Rect.Layout;
        cursor.horizontalMax = r.Width;
        cursor.verticalMax = r.Height;
    }
}
