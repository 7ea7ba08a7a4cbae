using System.Collections;
using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Delivery;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Tasks;

namespace Nightreel;

/// <summary>
/// The installer: walks the ten packs in order, writes every missing video of the nine video packs into
/// "rendered/" of the data folder and hands the audio pack to <see cref="AudioDownloader"/>. A file is
/// written under a temporary name and renamed into place, so a write cut short never counts as present.
/// A failure shows what happened with a retry (and a way on with the videos already there).
/// </summary>
public sealed class BundleDownloader : Component
{
    /// <summary>The packs in the order they are processed; the index is <see cref="_completedBundles"/>.</summary>
    public static readonly string[] PackOrder =
    [
        "installtime1bundle", "installtime2bundle", "installtime3bundle", "installtime4bundle", "installtime5bundle",
        "fastfollow1bundle", "fastfollow2bundle", "fastfollow3bundle", "fastfollow4bundle", "audiobundle",
    ];

    /// <summary>Index of the audio pack in <see cref="PackOrder"/>.</summary>
    public const int AudioPack = 9;

    /// <summary>Game seconds between checks of a pack's written files.</summary>
    public const float RecheckSeconds = 2f;

    /// <summary>The ending a video has while it is written.</summary>
    public const string PartialEnding = ".part";

    static BundleDownloader() => EngineRuntime.RegisterReset(static () => Instance = null);

    public static BundleDownloader? Instance;

    public bool Loaded;
    public List<string> BundleNames = [];
    public Text? DownloadText;
    public Slider? ProgressSlider;
    public Node? Feedback;

    // Scene set-up of the problem panel: what went wrong and the ways on.
    public Node? Problem;
    public Text? ProblemText;
    public Button? RetryButton;
    public Button? PlayOnButton;

    /// <summary>Which pack holds which video, to name the chapters that wait for a download.</summary>
    public List<BundleElement> BundleStructure = [];

    private readonly List<string> _itemNames = [];
    private PackRequest? _bundleRequest;
    private string? _updateFileInfo;
    private int _neededBundles = 10;
    private int _completedBundles;
    private bool _loadingAssets;
    private bool failed;
    private bool startFrame;

    /// <summary>Packs finished so far (0..10).</summary>
    public int CompletedBundles => _completedBundles;

    /// <summary>The file last checked or written.</summary>
    public string? LastFile => _updateFileInfo;

    public PackRequest? Request => _bundleRequest;

    /// <summary>The folder the videos are written to.</summary>
    public static string RenderedFolder => Path.Combine(Application.PersistentDataPath, "rendered");

    public static string VideoPath(string fileName) => Path.Combine(RenderedFolder, fileName);

    public static bool IsPresent(string fileName) => File.Exists(VideoPath(fileName));

    /// <summary>
    /// The file an asset path becomes: the part after the last "/", cut at the first ".", plus ".mp4";
    /// null when nothing is left or the name could leave the folder.
    /// </summary>
    public static string? FileName(string assetPath)
    {
        var last = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        var dot = last.IndexOf('.');
        var stem = dot < 0 ? last : last[..dot];
        if (stem.Length == 0 || stem.Contains('\\'))
        {
            return null;
        }

        return stem + ".mp4";
    }

    public override void Awake()
    {
        Instance = this;
        Application.SleepTimeout = -1;
        RetryButton?.OnClick.AddListener(Retry);
        PlayOnButton?.OnClick.AddListener(PlayOn);
        Problem?.SetActive(false);
    }

    public override void Start()
    {
        Loaded = false;
        foreach (var id in BundleNames)
        {
            if (!IsPresent(id + ".mp4"))
            {
                Log.Info($"Missing video {id}: installing every pack");
                _completedBundles = 0;
                RequestPack();
                return;
            }
        }

        _completedBundles = AudioPack;
        RequestPack();
        SetText("Loading audio files");
        startFrame = true;
    }

    public override void Update()
    {
        if (startFrame)
        {
            // "Loading audio files" stays up for the frame the installer starts on.
            startFrame = false;
            return;
        }

        if (_bundleRequest is not { } request || failed)
        {
            return;
        }

        if (ProgressSlider is not null)
        {
            ProgressSlider.Value = request.DownloadProgress;
        }

        var n = _completedBundles;
        var m = _neededBundles;
        switch (request.Status)
        {
            case PackStatus.Pending:
                SetText("Pending");
                break;
            case PackStatus.Retrieving:
                SetText("Downloading " + n + "/" + m);
                break;
            case PackStatus.Available:
                SetText("Available");
                break;
            case PackStatus.Loading:
                SetText("Loading " + n + "/" + m);
                break;
            case PackStatus.Loaded:
                SetText("Writing " + n + "/" + m);
                if (!_loadingAssets)
                {
                    _loadingAssets = true;
                    StartTask(WriteBundleFiles());
                }

                break;
            case PackStatus.Failed:
                SetText("Failed");
                ShowProblem(PackFailure(request));
                break;
            case PackStatus.WaitingForWifi:
                SetText("WaitingForWifi");
                PackService.Current?.ShowCellularDataConfirmation();
                break;
        }
    }

    /// <summary>Task: writes the current pack's missing videos, then checks them.</summary>
    public IEnumerator WriteBundleFiles()
    {
        var pack = _bundleRequest?.Container;
        if (pack is null)
        {
            yield break;
        }

        if (_completedBundles > 8)
        {
            if (pack.Name == "audiobundle")
            {
                AudioDownloader.Ensure(Node.World!).bundle = pack;
            }

            CompletedBundle();
            yield break;
        }

        var paths = pack.AssetNames;
        foreach (var path in paths)
        {
            Log.Info("Asset: " + path);
        }

        foreach (var path in paths)
        {
            var load = pack.LoadAssetAsync(path);
            yield return Wait.Until(() => load.IsDone);
            if (FileName(path) is not { } name)
            {
                Log.Warning($"Asset {path} names no video file");
                continue;
            }

            _itemNames.Add(name);
            _updateFileInfo = name;
            if (IsPresent(name))
            {
                continue;
            }

            if (load.Bytes is not { } bytes)
            {
                ShowProblem(UiText.Get("install_pack_damaged", "The pack {0} is damaged: {1} cannot be read ({2}).", pack.Name, name, load.Error ?? ""));
                yield break;
            }

            if (WriteVideo(name, bytes) is { } problem)
            {
                ShowProblem(problem);
                yield break;
            }
        }

        CheckItems();
    }

    /// <summary>Checks that every file of the current pack is there; looks again in 2 s while one is missing.</summary>
    public void CheckItems()
    {
        foreach (var name in _itemNames)
        {
            _updateFileInfo = name;
            if (!IsPresent(name))
            {
                Log.Warning("Don't have all files, missing: " + name);
                Invoke(CheckItems, RecheckSeconds);
                return;
            }
        }

        Log.Info("Have all files");
        CompletedBundle();
    }

    /// <summary>Moves on to the next pack, releasing the current one (the audio pack stays with its holder).</summary>
    public void CompletedBundle()
    {
        _loadingAssets = false;
        _completedBundles += 1;
        _itemNames.Clear();
        if (_completedBundles is >= 1 and <= 9)
        {
            ReleaseCurrent();
            RequestPack();
        }
        else if (_completedBundles == 10)
        {
            Feedback?.SetActive(false);
            Loaded = true;
            Log.Info("Installation complete");
        }
    }

    /// <summary>After a failure: asks for the failed pack again, or writes the loaded one again.</summary>
    public void Retry()
    {
        if (!failed)
        {
            return;
        }

        Log.Info($"Retry {PackOrder[_completedBundles]}");
        HideProblem();
        if (_bundleRequest is { Status: PackStatus.Loaded, Container.IsReleased: false })
        {
            _itemNames.Clear();
            _loadingAssets = false;
            return;
        }

        ReleaseCurrent();
        RequestPack();
    }

    /// <summary>After a failure: goes on with the videos already there (the rest wait for the next start).</summary>
    public void PlayOn()
    {
        if (!failed)
        {
            return;
        }

        HideProblem();
        ReleaseCurrent();
        _itemNames.Clear();
        _loadingAssets = false;
        if (_completedBundles < AudioPack)
        {
            Log.Warning($"Playing on without: {string.Join(", ", WaitingVideos())}");
            _completedBundles = AudioPack;
            RequestPack();
            return;
        }

        Log.Warning("Playing on without the audio pack");
        _completedBundles = 9;
        CompletedBundle();
    }

    /// <summary>Listed videos that are not installed yet.</summary>
    public IEnumerable<string> WaitingVideos() => BundleNames.Where(id => !IsPresent(id + ".mp4"));

    /// <summary>A chapter's name as the player reads it, from its video identifier ("zdk_villa_pool_o" is "Villa pool").</summary>
    public static string ChapterLabel(string videoId)
    {
        var words = videoId.Split('_', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (words.Count > 1 && words[0] == "zdk")
        {
            words.RemoveAt(0);
        }

        if (words.Count > 1 && words[^1] == "o")
        {
            words.RemoveAt(words.Count - 1);
        }

        var text = string.Join(' ', words);
        return text.Length == 0 ? videoId : char.ToUpperInvariant(text[0]) + text[1..];
    }

    private void RequestPack()
    {
        var service = PackService.Current;
        var name = PackOrder[_completedBundles];
        if (service is null)
        {
            Log.Error("No pack service");
            ShowProblem(UiText.Get("install_no_packs", "The game's packs cannot be found."));
            return;
        }

        _bundleRequest = service.Request(name);
    }

    private void ReleaseCurrent()
    {
        if (_bundleRequest is { } request && request.Container is { } pack && request.Name != "audiobundle")
        {
            pack.Release();
            PackService.Current?.Discard(request.Name);
        }
    }

    /// <summary>Writes one video under a temporary name and renames it into place; what went wrong, or null.</summary>
    private static string? WriteVideo(string name, byte[] bytes)
    {
        var target = VideoPath(name);
        var partial = target + PartialEnding;
        try
        {
            Directory.CreateDirectory(RenderedFolder);
            using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(partial, target, overwrite: false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            if (DiskErrors.IsDiskFull(e))
            {
                Log.Error($"Disk full writing {target}");
                return UiText.Get("install_disk_full", "The disk is full: there is no room for {0} ({1} MB). Free some space, then retry.",
                    name, (bytes.Length / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            }

            Log.Error($"Cannot write {target}: {e.Message}");
            return UiText.Get("install_cannot_write", "{0} cannot be written: {1}", name, e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot delete {path}: {e.Message}");
        }
    }

    private string PackFailure(PackRequest request)
    {
        var why = request.DiskFull ? UiText.Get("install_why_disk_full", "the disk is full") : request.Error ?? UiText.Get("install_why_unknown", "unknown error");
        var text = UiText.Get("install_pack_failed", "The pack {0} could not be installed: {1}.", request.Name, why);
        if (_completedBundles < AudioPack)
        {
            var waiting = WaitingVideos().Select(ChapterLabel).ToList();
            if (waiting.Count > 0)
            {
                text += " " + UiText.Get("install_waiting", "Waiting for a download: {0}.", string.Join(", ", waiting));
            }
        }
        else
        {
            text += " " + UiText.Get("install_without_sound", "The game can go on without music and sound effects.");
        }

        return text;
    }

    private void ShowProblem(string text)
    {
        if (!failed)
        {
            Log.Error(text);
        }

        failed = true;
        if (ProblemText is not null)
        {
            ProblemText.Content = text;
        }

        Problem?.SetActive(true);
    }

    private void HideProblem()
    {
        failed = false;
        Problem?.SetActive(false);
    }

    private void SetText(string text)
    {
        if (DownloadText is not null)
        {
            DownloadText.Content = text;
        }
    }
}
