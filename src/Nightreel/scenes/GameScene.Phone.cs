/*
 * Lays out the phone's notification and its conversation panel under one stretched node and hands
 * their controllers to the scene manager. BuildPhone turns Portraits into a lookup by sender, then
 * has BuildNotification make the portrait and card that wait past the right edge, and
 * BuildConversation make the backdrop, handset, bubbles and reply rows. Bubble, Reply and Label
 * build the repeated pieces and return the component a controller has to keep. A controller must
 * exist before its fields are filled or its methods are bound to buttons. Both subtrees are left
 * inactive, so neither shows until something activates it.
 */
using System.Numerics;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Tweens;

namespace Nightreel;

// The phone: the notification that slides in at the top right, and the conversation panel, a
// handset over the dimmed, paused picture.
public static partial class GameScene
{
    /// <summary>Picture names of the five senders' portraits.</summary>
    public static readonly (string Sender, string Picture)[] Portraits =
    [
        ("detective", "portraits/detective"),
        ("rose", "portraits/rose"),
        ("bill", "portraits/bill"),
        ("jack", "portraits/jack"),
        ("jasmine", "portraits/jasmine"),
    ];

    /// <summary>Anchored positions of the notification's portrait (its pivot) on the top-right corner.</summary>
    public static readonly Vector3 NotificationHidden = new(120, -120, 0);

    /// <summary>
    /// The 150-wide portrait then spans 615 to 465 units left of the edge, and the 400-wide card
    /// attached to its right side ends 65 units short of the edge. Widening the card means moving
    /// this further left.
    /// </summary>
    public static readonly Vector3 NotificationShown = new(-540, -120, 0);

    /// <summary>Anchored positions of the handset: lowered to see the picture, and raised.</summary>
    public static readonly Vector3 HandsetLowered = new(0, -820, 0);

    /// <summary>
    /// Centred, the 1040-high handset leaves 20 units above and below on the 1080 canvas. At the
    /// lowered position its top edge is 300 below the centre, so the upper 240 units stay in view.
    /// </summary>
    public static readonly Vector3 HandsetRaised = new(0, 0, 0);

    private static readonly Color PhoneCard = new(0.07f, 0.08f, 0.11f, 0.92f);
    private static readonly Color HandsetBody = new(0.05f, 0.05f, 0.06f, 1f);
    /// <summary>
    /// Opaque, and used for the closing panel as well, so that panel blends into the screen while
    /// hiding what it covers.
    /// </summary>
    private static readonly Color HandsetScreen = new(0.11f, 0.12f, 0.16f, 1f);
    private static readonly Color HeaderBar = new(0.16f, 0.18f, 0.24f, 1f);
    private static readonly Color IncomingBubble = new(0.24f, 0.26f, 0.32f, 1f);
    private static readonly Color OutgoingBubble = new(0.12f, 0.45f, 0.78f, 1f);
    private static readonly Color ReplyButton = new(0.2f, 0.22f, 0.28f, 1f);
    private static readonly Color KeyCap = new(0.85f, 0.7f, 0.2f, 1f);
    private static readonly Color Faint = new(0.7f, 0.72f, 0.78f, 1f);

    /// <summary>
    /// The lookup is built once and shared by both halves. ToDictionary throws on a repeated
    /// sender, and the indexers below throw on a missing one, so Portraits must hold each of the
    /// five names exactly once.
    /// </summary>
    static partial void BuildPhone(GameSceneParts parts)
    {
        var phone = parts.Ui.AddChild("Phone");
        phone.Rect.Stretch();
        var pictures = Portraits.ToDictionary(p => p.Sender, p => p.Picture);

        var notification = BuildNotification(phone, pictures);
        var conversation = BuildConversation(phone, pictures);
        parts.Manager.PhoneManager = notification;
        parts.Manager.messageManager = conversation;
    }

    private static PhoneManager BuildNotification(Node phone, Dictionary<string, string> pictures)
    {
        var node = phone.AddChild("PhoneNotification");
        // Placed at the same constant that the controller gets as its start position, so the slide
        // begins where the node already stands.
        node.Rect.Place(Vector2.One, new Vector2(150, 150), new Vector2(NotificationHidden.X, NotificationHidden.Y));
        // Only a first picture; the controller receives all five names and so can pick another.
        node.AddComponent(new Image { Picture = pictures["rose"] });
        var manager = node.AddComponent(new PhoneManager
        {
            moveEase = Ease.OutBack,
            duration = 0.45f,
            startPos = NotificationHidden,
            endPos = NotificationShown,
            detective = pictures["detective"],
            rose = pictures["rose"],
            bill = pictures["bill"],
            jack = pictures["jack"],
            jasmine = pictures["jasmine"],
        });
        var button = node.AddComponent<Button>();
        // The controller is added before the button because the listener is bound to that
        // instance.
        button.OnClick.AddListener(manager.OnClickMobile);

        // The card beside the portrait belongs to the same tap.
        var card = node.AddChild("PhoneNotificationCard");
        // Anchored to the middle of the portrait's right side with its own pivot on its left side,
        // so the card starts exactly where the portrait ends and travels with it.
        card.Rect.Place(new Vector2(1f, 0.5f), new Vector2(400, 150), Vector2.Zero, new Vector2(0f, 0.5f));
        card.AddComponent(new Image { Color = PhoneCard });
        Label(card, "PhoneNotificationTitle", new Vector2(0.5f, 1f), new Vector2(360, 60), new Vector2(0, -42), 34, Color.White, "phone_new_message", "New message");
        Label(card, "PhoneNotificationHint", new Vector2(0.5f, 0f), new Vector2(360, 50), new Vector2(0, 40), 26, Faint, "phone_tap_to_open", "Tap to open");
        // Switched off only after the portrait, card and labels are complete; the returned
        // controller is how the rest of the scene reaches the inactive node.
        node.SetActive(false);
        return manager;
    }

    /// <summary>
    /// Works from the outside in: backdrop, handset, screen, header, then the controller, whose
    /// remaining fields are filled as the bubbles and rows are made. The controller sits on the
    /// backdrop node, not on the handset, so moving the handset leaves it in place.
    /// </summary>
    private static messageManager BuildConversation(Node phone, Dictionary<string, string> pictures)
    {
        var node = phone.AddChild("PhoneConversation");
        node.Rect.Stretch();

        // The dimmed backdrop also keeps presses off whatever lies beneath.
        node.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.55f) });

        var handset = node.AddChild("PhoneHandset");
        handset.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 1040), new Vector2(HandsetRaised.X, HandsetRaised.Y));
        handset.AddComponent(new Image { Color = HandsetBody });
        handset.AddComponent(new PhoneScript
        {
            moveEase = Ease.OutCubic,
            duration = 0.35f,
            startPos = HandsetLowered,
            endPos = HandsetRaised,
        });
        node.AddComponent(new RaiseOnShow { handset = handset, raised = HandsetRaised });

        var screen = handset.AddChild("PhoneScreen");
        screen.Rect.Stretch();
        // On a stretched rect this is the difference from the parent: 640 - 36 gives a 604-wide
        // screen and 1040 - 60 gives 980 high. The header, bubbles and closing panel repeat the
        // 604, so change them together.
        screen.Rect.SizeDelta = new Vector2(-36, -60);
        screen.AddComponent(new Image { Color = HandsetScreen });

        var header = screen.AddChild("PhoneHeader");
        header.Rect.Place(new Vector2(0.5f, 1f), new Vector2(604, 96), new Vector2(0, -48));
        header.AddComponent(new Image { Color = HeaderBar });
        // No menu key and no wording: the heading names the sender, so its text has to come from
        // the controller.
        var heading = Label(header, "PhoneSender", new Vector2(0.5f, 0.5f), new Vector2(560, 80), Vector2.Zero, 40, Color.White, null, "", TextAnchor.MiddleCenter);

        var conversation = node.AddComponent(new messageManager
        {
            incomeName = heading,
            detective = pictures["detective"],
            rose = pictures["rose"],
            bill = pictures["bill"],
            jack = pictures["jack"],
            jasmine = pictures["jasmine"],
        });
        // Tops are counted down from the screen's top edge, below the 96-high header. Each bubble
        // starts 14 units after the previous one ends: 116 + 230 + 14 = 360, then 360 + 120 + 14 =
        // 494, then 494 + 200 + 14 = 708. A changed height shifts every top after it.
        conversation.incomeing1 = Bubble(screen, "PhoneIncoming1", incoming: true, top: 116, height: 230, pictures["rose"]);
        conversation.sending1 = Bubble(screen, "PhoneSending1", incoming: false, top: 360, height: 120, null);
        conversation.incomeing2 = Bubble(screen, "PhoneIncoming2", incoming: true, top: 494, height: 200, pictures["rose"]);
        conversation.sending2 = Bubble(screen, "PhoneSending2", incoming: false, top: 708, height: 100, null);

        // The rows bind the controller's own methods, so they come after it. Measured from the
        // bottom, they fill 126 to 222 and 20 to 116.
        conversation.leftmessage = Reply(screen, node, "PhoneReplyLeft", "1", bottom: 126, conversation.left);
        conversation.rightmessage = Reply(screen, node, "PhoneReplyRight", "2", bottom: 20, conversation.right);

        var close = screen.AddChild("PhoneClose");
        // Reaches from 4 to 228 units above the screen's bottom and so spans both reply rows. It
        // starts hidden, otherwise it would cover the replies.
        close.Rect.Place(new Vector2(0.5f, 0f), new Vector2(604, 224), new Vector2(0, 116));
        close.AddComponent(new Image { Color = HandsetScreen });
        Label(close, "PhoneCloseLabel", new Vector2(0.5f, 0.5f), new Vector2(560, 80), Vector2.Zero, 32, Faint, "phone_tap_to_close", "Tap to close", TextAnchor.MiddleCenter);
        close.SetActive(false);
        conversation.closeHint = close;

        node.SetActive(false);
        return conversation;
    }

    private static message Bubble(Node screen, string name, bool incoming, float top, float height, string? portrait)
    {
        var node = screen.AddChild(name);
        // The position is that of the centre, so half the height is added to the top: top 116 and
        // height 230 give y = -231.
        node.Rect.Place(new Vector2(0.5f, 1f), new Vector2(604, height), new Vector2(0, -top - (height / 2)));
        var bubble = node.AddComponent<message>();

        var body = node.AddChild(name + "Body");
        // Incoming bubbles leave room for the portrait on the left; sent ones sit on the right.
        var bodyWidth = incoming ? 466f : 500f;
        // Keeps a 14-unit right margin. An incoming body is centred 247 units from the right and
        // begins at x = 124; the portrait ends at 110, which leaves 14 between them.
        body.Rect.Place(new Vector2(1f, 0.5f), new Vector2(bodyWidth, height), new Vector2(-14 - (bodyWidth / 2), 0));
        body.AddComponent(new Image { Color = incoming ? IncomingBubble : OutgoingBubble });
        var textNode = body.AddChild(name + "Text");
        textNode.Rect.Stretch();
        textNode.Rect.SizeDelta = new Vector2(-32, -20);
        bubble.messageText = textNode.AddComponent(new Text { FontSize = 28, Color = Color.White, Alignment = TextAnchor.MiddleLeft, BestFit = true });
        textNode.AddComponent(new PhoneLabel { alignment = TextAnchor.MiddleLeft });

        // A sent bubble gets no portrait node, and its picture field is not assigned here; code
        // that uses the field must allow for that.
        if (incoming)
        {
            var picture = node.AddChild(name + "Portrait");
            picture.Rect.Place(new Vector2(0f, 1f), new Vector2(96, 96), new Vector2(62, -52));
            bubble.picture = picture.AddComponent(new Image { Picture = portrait, PreserveAspect = true });
        }

        return bubble;
    }

    /// <summary>
    /// The bottom value is the gap under the row's lower edge, so half of the 96 height is added to
    /// reach its centre. Returns the reply's text, not the row, because the wording is what the
    /// controller changes.
    /// </summary>
    private static Text Reply(Node screen, Node conversation, string name, string key, float bottom, Action press)
    {
        var node = screen.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0f), new Vector2(580, 96), new Vector2(0, bottom + 48));
        node.AddComponent(new Image { Color = ReplyButton });
        node.AddComponent<Button>().OnClick.AddListener(press);

        var cap = node.AddChild(name + "Key");
        cap.Rect.Place(new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(44, 0));
        cap.AddComponent(new Image { Color = KeyCap });
        var capText = cap.AddChild(name + "KeyText");
        capText.Rect.Stretch();
        capText.AddComponent(new Text { Content = key, FontSize = 34, Color = Color.Black });

        var textNode = node.AddChild(name + "Text");
        // The left edge is at 90, clear of the key cap that ends at 72; 240 is half the width,
        // since the position is the centre.
        textNode.Rect.Place(new Vector2(0f, 0.5f), new Vector2(480, 88), new Vector2(90 + 240, 0));
        var text = textNode.AddComponent(new Text { FontSize = 28, Color = Color.White, Alignment = TextAnchor.MiddleLeft, BestFit = true });
        textNode.AddComponent(new PhoneLabel { alignment = TextAnchor.MiddleLeft });
        // The group is created while the argument is evaluated, so it is on the row before the
        // component that refers to it.
        node.AddComponent(new ReplyRowLook { group = node.AddComponent<CanvasGroup>(), text = text });
        return text;
    }

    /// <summary>
    /// A null key leaves the label unbound with its wording as given. The class has other Label
    /// overloads with different parameter lists; this one is chosen by the anchor, font size and
    /// colour together.
    /// </summary>
    private static Text Label(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float fontSize, Color color, string? menuKey, string wording, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(anchor, size, position);
        var text = node.AddComponent(new Text { Content = wording, FontSize = fontSize, Color = color, Alignment = alignment, BestFit = true });
        var label = node.AddComponent(new PhoneLabel { alignment = alignment });
        if (menuKey is not null)
        {
            label.Bind(menuKey, menu: true);
        }

        return text;
    }
}
