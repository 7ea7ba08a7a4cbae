using Nightreel.Engine;

namespace Nightreel;

/// <summary>What happens on the phone, for traces: a message delivered, opened, answered, closed.</summary>
public static class PhoneEvents
{
    static PhoneEvents() => EngineRuntime.RegisterReset(static () => Changed = null);

    /// <summary>
    /// What happened ("delivered", "opened", "replied", "closed"), the message, and the reply
    /// (1 left, 2 right; null before one is sent or when none could be).
    /// </summary>
    public static event Action<string, actionCS.messeageData, int?>? Changed;

    internal static void Raise(string what, actionCS.messeageData data, int? reply) => Changed?.Invoke(what, data, reply);
}
