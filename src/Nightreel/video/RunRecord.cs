using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>
/// What a move to another video changes before its file has shown a frame, so that a failed open can
/// be undone: the stored checkpoint, entry snapshot, visited chapters and ending, and the run's state.
/// </summary>
internal sealed class RunRecord
{
    /// <summary>The keys an open and its entry checkpoint write.</summary>
    private static readonly string[] Keys =
    [
        "checkedVideos", "timeStampname",
        "CP|videoName", "CP|timeStamp", "CP|timestamps", "CP|karma", "CP|gameOverCount", "CP|energy", "CP|musicName", "CP|musicIsLoop",
        "S|gameOverCount", "S|musicName", "S|musicIsLoop", "S|karma",
    ];

    private readonly (string Key, object? Value)[] stored;
    private readonly string? currentVideo;
    private readonly string? videoId;
    private readonly List<string>? timestampsSave;
    private readonly int energy;
    private readonly string currentSubtitle;

    private RunRecord()
    {
        stored = [.. Keys.Select(static k => (k, Read(k)))];
        currentVideo = managerCS.currentVideo;
        videoId = actionCS.videoId;
        timestampsSave = actionCS.timestampsSave is { } list ? [.. list] : null;
        energy = VCR.energy_count;
        currentSubtitle = managerCS.currentSubtitle;
    }

    public static RunRecord Take() => new();

    /// <summary>Puts everything back as it was when taken; keys that did not change are not written.</summary>
    public void Restore()
    {
        foreach (var (key, value) in stored)
        {
            if (Equals(Read(key), value))
            {
                continue;
            }

            switch (value)
            {
                case null:
                    Prefs.DeleteKey(key);
                    break;
                case int i:
                    Prefs.SetInt(key, i);
                    break;
                case float f:
                    Prefs.SetFloat(key, f);
                    break;
                case string s:
                    Prefs.SetString(key, s);
                    break;
            }
        }

        managerCS.currentVideo = currentVideo;
        actionCS.videoId = videoId;
        actionCS.timestampsSave = timestampsSave;
        VCR.energy_count = energy;
        managerCS.currentSubtitle = currentSubtitle;
    }

    /// <summary>A key's value with its type, whatever the type; a reader with two different defaults tells the type apart.</summary>
    private static object? Read(string key)
    {
        if (!Prefs.HasKey(key))
        {
            return null;
        }

        const string none = "\u0000none";
        if (Prefs.GetString(key, none) is var s && s != none)
        {
            return s;
        }

        if (Prefs.GetInt(key, 0) == Prefs.GetInt(key, 1))
        {
            return Prefs.GetInt(key, 0);
        }

        return Prefs.GetFloat(key, 0f);
    }
}
