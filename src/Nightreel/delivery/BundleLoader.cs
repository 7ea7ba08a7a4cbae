using System.Collections;
using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Delivery;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Tasks;

namespace Nightreel;

/// <summary>Finds the pack of a named video and copies the video's bytes into the video server's buffer.</summary>
public sealed class BundleLoader : Component
{
    static BundleLoader() => EngineRuntime.RegisterReset(static () => instance = null);

    public static BundleLoader? instance;

    public bool DebugMode;
    public PackRequest? _bundleRequest;
    public bool _loadingAssets;
    public string _videoToLoad = "";
    public List<BundleElement> BundleStructure = [];

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>The text before the first "."; a video is named with or without its ending.</summary>
    public static string Stem(string name)
    {
        var dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The pack that lists <paramref name="videoName"/> (the last one when several do); "" when none does.</summary>
    public string PackOf(string videoName)
    {
        var stem = Stem(videoName);
        var pack = "";
        foreach (var element in BundleStructure)
        {
            foreach (var name in element.VideoName)
            {
                if (Stem(name) == stem)
                {
                    pack = element.BundleID;
                }
            }
        }

        return pack;
    }

    public void LoadBundle(string videoName)
    {
        _bundleRequest = null;
        _loadingAssets = false;
        _videoToLoad = videoName;
        var pack = PackOf(videoName);
        if (DebugMode)
        {
            StartTask(LoadFileFromDevice());
            return;
        }

        if (PackService.Current is not { } service)
        {
            Log.Error("No pack service");
            return;
        }

        _bundleRequest = service.Request(pack);
    }

    public override void Update()
    {
        if (_bundleRequest is { Status: PackStatus.Loaded, Container: { } pack } && !_loadingAssets)
        {
            _loadingAssets = true;
            StartTask(LoadedBundle(pack));
        }
        else if (_bundleRequest is { Status: PackStatus.Failed } failed)
        {
            Log.Error($"Video {_videoToLoad} not loaded: {failed.Error}");
            _bundleRequest = null;
        }
    }

    /// <summary>Task: reads the test copy "Testing/&lt;stem&gt;.mp4" of the built-in resources into the server's buffer.</summary>
    public IEnumerator LoadFileFromDevice()
    {
        var path = Path.Combine(Application.ContentPath, "Testing", Stem(_videoToLoad) + ".mp4");
        var read = File.ReadAllBytesAsync(path);
        yield return Wait.Until(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            Log.Error($"Cannot read {path}: {read.Exception?.GetBaseException().Message}");
            yield break;
        }

        if (HttpListenerTest.instance is { } server)
        {
            server.VideoBytes = read.Result;
        }
    }

    /// <summary>Task: copies the pack's asset whose file-name stem matches the video asked for into the server's buffer.</summary>
    public IEnumerator LoadedBundle(PackContainer bundle)
    {
        var stem = Stem(_videoToLoad);
        foreach (var path in bundle.AssetNames)
        {
            if (Stem(path[(path.LastIndexOf('/') + 1)..]) != stem)
            {
                continue;
            }

            var load = bundle.LoadAssetAsync(path);
            yield return Wait.Until(() => load.IsDone);
            if (load.Bytes is { } bytes && HttpListenerTest.instance is { } server)
            {
                server.VideoBytes = bytes;
                Log.Info("Loaded: " + path);
            }
        }

        bundle.Release();
    }
}
