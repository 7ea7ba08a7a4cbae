namespace Nightreel.Engine.Loop;

/// <summary>An engine service that advances once per frame on the main thread (pack requests, ...).</summary>
public interface IFrameService
{
    void FrameUpdate();
}

/// <summary>Services the loop steps each frame, right after the video players.</summary>
public static class FrameServices
{
    private static readonly List<IFrameService> Services = [];

    public static void Register(IFrameService service)
    {
        if (!Services.Contains(service))
        {
            Services.Add(service);
        }
    }

    public static void Unregister(IFrameService service) => Services.Remove(service);

    internal static void UpdateAll()
    {
        for (var i = 0; i < Services.Count; i++)
        {
            try
            {
                Services[i].FrameUpdate();
            }
            catch (Exception e)
            {
                Logging.Log.Error($"Frame service failed: {e}");
            }
        }
    }

    internal static void Reset() => Services.Clear();
}
