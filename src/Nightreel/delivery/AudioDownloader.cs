using Nightreel.Engine;
using Nightreel.Engine.Delivery;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Holds the loaded audio pack from the installer until the game manager takes its clips; it outlives scene changes.</summary>
public sealed class AudioDownloader : Component
{
    static AudioDownloader() => EngineRuntime.RegisterReset(static () => instance = null);

    public static AudioDownloader? instance;

    /// <summary>The loaded audio pack; null until the installer hands it over.</summary>
    public PackContainer? bundle;

    public override void Awake()
    {
        Node.Persistent = true;
        if (instance is not null && !ReferenceEquals(instance, this) && !instance.IsDestroyed)
        {
            Node.Destroy();
            return;
        }

        instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>The holder, made on a persistent node of <paramref name="world"/> when none exists.</summary>
    public static AudioDownloader Ensure(World world)
    {
        if (instance is { IsDestroyed: false } existing)
        {
            return existing;
        }

        var node = world.CreateRoot("AudioDownloader");
        node.Persistent = true;
        return node.AddComponent<AudioDownloader>();
    }
}
