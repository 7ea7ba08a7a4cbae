using System.Numerics;
using Nightreel.Engine.Input;

namespace Nightreel;

// What the game manager and the video controller call on scene components that are built
// elsewhere (input, phone, gestures, hints, menus). The scene holds them through these links;
// a link left empty is skipped.

/// <summary>The input manager's key bindings and pointer pictures.</summary>
public interface IInputManagerLink
{
    KeyCode firstKeyCode { get; set; }
    KeyCode secondKeyCode { get; set; }
    KeyCode thirdKeyCode { get; set; }
    KeyCode leftKeyCode { get; set; }
    KeyCode rightKeyCode { get; set; }
    KeyCode upKeyCode { get; set; }
    KeyCode downKeyCode { get; set; }

    /// <summary>Resource name of the visible pointer picture.</summary>
    string? normalCursor { get; }

    /// <summary>Resource name of the transparent pointer picture.</summary>
    string? atlatszoCursor { get; }

    /// <summary>Active point of the pointer pictures, in picture pixels from the top-left.</summary>
    Vector2 hotSpot { get; }

    CursorMode cursorMode { get; }

    /// <summary>Stores the seven bindings.</summary>
    void saveControl();
}

/// <summary>The phone notification panel.</summary>
public interface IPhoneManagerLink
{
    /// <summary>Hides the notification after <paramref name="time"/> seconds.</summary>
    void SwimOut(float time);
}

/// <summary>The move gesture's counters, reset by every accepted jump.</summary>
public interface IMoveLink
{
    int i { get; set; }

    /// <summary>Seconds since the move window opened or the last accepted push.</summary>
    float isMoveTimer { get; set; }
}

/// <summary>The karma meter: it animates from <see cref="startvalue"/> to <see cref="endvalue"/> when shown.</summary>
public interface IKarmaAnimationLink
{
    float startvalue { get; set; }
    float endvalue { get; set; }

    void Show();
}

/// <summary>The in-game hint panel.</summary>
public interface IHintManagerLink
{
    /// <summary>True while a hint is shown for an open prompt window.</summary>
    bool actionActive { get; }

    /// <summary>Stamp ids of the window whose hint is shown.</summary>
    string? from { get; set; }

    string? to { get; set; }

    /// <summary>The video of that window.</summary>
    string? VideID { get; set; }

    /// <summary>Fills the panel from the hint the timeline chose.</summary>
    void ShowHint();
}

/// <summary>A screen or setting that writes its stored values again after a run start wiped the store.</summary>
public interface ISettingsSaver
{
    void SaveDatas();
}

/// <summary>A button highlight that can be lit or unlit.</summary>
public interface IButtonHighlight
{
    void setSprite(bool toActive);
}
