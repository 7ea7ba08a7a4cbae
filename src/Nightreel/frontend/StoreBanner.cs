using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Timing;

namespace Nightreel;

/// <summary>
/// A strip at the top of the screen that tells the player when progress is not being saved as it
/// happens (the store's condition), once per change, for a few seconds of real time.
/// </summary>
public sealed class StoreBanner : Component
{
    /// <summary>Real seconds a message stays up.</summary>
    public const float ShownSeconds = 10f;

    /// <summary>The strip shown and hidden; its text is <see cref="text"/>.</summary>
    public Node? strip;
    public Text? text;

    /// <summary>The strip's colour for a warning and for good news.</summary>
    public static readonly Color Warning = new(0.55f, 0.12f, 0.08f, 0.9f);
    public static readonly Color Good = new(0.1f, 0.4f, 0.18f, 0.9f);

    private StoreCondition shownFor = StoreCondition.Healthy;
    private float left;

    /// <summary>The message for a condition, or null when there is nothing to say.</summary>
    public static string? Message(StoreCondition condition, string? detail) => condition switch
    {
        StoreCondition.Reset => detail is { Length: > 0 }
            ? UiText.Get("store_reset_kept", "Saved progress could not be read and was reset. The old file is kept as {0}.", detail)
            : UiText.Get("store_reset", "Saved progress could not be read and was reset."),
        StoreCondition.ReadOnly => UiText.Get("store_read_only", "Progress cannot be saved: the save file or its folder is read-only. You can play on; nothing new is kept."),
        StoreCondition.DiskFull => UiText.Get("store_disk_full", "The disk is full: your progress is kept in memory and saved as soon as there is room."),
        StoreCondition.InUse => UiText.Get("store_in_use", "Another copy of the game is using these saves: nothing is saved by this one."),
        StoreCondition.MemoryOnly => detail is { Length: > 0 }
            ? UiText.Get("store_memory_only_why", "Progress cannot be saved this time ({0}). You can play on.", detail)
            : UiText.Get("store_memory_only", "Progress cannot be saved this time. You can play on."),
        _ => null,
    };

    public override void Start() => strip?.SetActive(false);

    public override void Update()
    {
        var (condition, detail) = Prefs.Store is IStoreHealth health ? (health.Condition, health.Detail) : (StoreCondition.Healthy, null);
        if (condition != shownFor)
        {
            // Back to healthy after a full disk is worth a word; other returns to health are silent.
            var message = condition == StoreCondition.Healthy && shownFor == StoreCondition.DiskFull
                ? UiText.Get("store_room_again", "There is room on the disk again: your progress is saved.")
                : Message(condition, detail);
            shownFor = condition;
            if (message is not null && text is not null)
            {
                text.Content = message;
                if (strip?.GetComponent<Image>() is { } image)
                {
                    image.Color = condition == StoreCondition.Healthy ? Good : Warning;
                }

                left = ShownSeconds;
                strip?.SetActive(true);
            }
        }

        if (left > 0)
        {
            left -= Time.UnscaledDeltaTime;
            if (left <= 0)
            {
                strip?.SetActive(false);
            }
        }
    }

    /// <summary>Builds a banner strip at the top of <paramref name="parent"/>, drawn over what comes before it.</summary>
    public static StoreBanner Build(Node parent)
    {
        var node = parent.AddChild("StoreBanner");
        node.Rect.Stretch();
        var strip = node.AddChild("StoreBannerStrip");
        strip.Rect.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(1920, 84), new System.Numerics.Vector2(0, -42));
        strip.AddComponent(new Image { Color = Warning, RaycastTarget = false });
        var label = strip.AddChild("StoreBannerText");
        label.Rect.Stretch();
        var text = label.AddComponent(new Text { FontSize = 32, RichText = false });
        return node.AddComponent(new StoreBanner { strip = strip, text = text });
    }
}
