using System.Collections;
using System.Text;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Tasks;

namespace Nightreel;

// The one checkpoint ("CP|" keys) and the entry snapshot ("S|" keys) in the key-value store.
public sealed partial class managerCS
{
    /// <summary>
    /// Saves the run at time stamp <paramref name="timeStamp"/> of the current video; with
    /// <paramref name="isSessionCheck"/> (every video entry) also the entry snapshot.
    /// </summary>
    public static void makeNewCheckPoint(string timeStamp, bool isSessionCheck)
    {
        var karmaNow = Instance?.karma ?? 0;
        Log.Info($"Checkpoint: {currentVideo}:{timeStamp}");
        Prefs.SetInt("CP|gameOverCount", gameOverCount);
        Prefs.SetInt("CP|energy", VCR.energy_count);
        Prefs.SetString("CP|videoName", currentVideo ?? "");
        Prefs.SetString("CP|timeStamp", timeStamp);
        Prefs.SetString("CP|musicName", currentMusic);
        Prefs.SetString("CP|musicIsLoop", currentMusicIsLoop ? "True" : "False");
        Prefs.SetInt("CP|karma", karmaNow);
        var passed = new StringBuilder();
        foreach (var stamp in actionCS.timestampsSave ?? [])
        {
            passed.Append(stamp).Append(';');
        }

        Prefs.SetString("CP|timestamps", passed.ToString());
        if (!isSessionCheck)
        {
            return;
        }

        // The snapshot's count is only ever raised, and never created here.
        if (Prefs.HasKey("S|gameOverCount") && Prefs.GetInt("S|gameOverCount", gameOverCount) < gameOverCount)
        {
            Prefs.SetInt("S|gameOverCount", gameOverCount);
        }

        Prefs.SetString("S|musicName", currentMusic);
        Prefs.SetString("S|musicIsLoop", currentMusicIsLoop ? "True" : "False");
        Prefs.SetInt("S|karma", karmaNow);
        Prefs.SetInt("CP|energy", 100);
    }

    /// <summary>Restores the stored checkpoint and plays from it. The argument is not used.</summary>
    public void loadCheckpoint(int inIsLoadedCP)
    {
        VCR.energy_count = Prefs.GetInt("CP|energy", 100);
        var storedCount = Prefs.GetInt("CP|gameOverCount", 0);
        if (storedCount > gameOverCount)
        {
            gameOverCount = storedCount;
        }

        currentVideo = Prefs.GetString("CP|videoName", FirstVideo);
        var t = Prefs.GetString("CP|timeStamp", "0");
        currentMusic = Prefs.GetString("CP|musicName", "");
        karma = Prefs.GetInt("CP|karma", 0);
        Log.Info($"Load checkpoint: {currentVideo}:{t}");
        if (string.IsNullOrEmpty(Prefs.GetString("CP|evidence", "")))
        {
            Prefs.SetString("CP|evidence", EncodeEvidence());
        }

        if (!string.IsNullOrEmpty(currentMusic))
        {
            isStartedMusic = true;
            if (string.Equals(Prefs.GetString("CP|musicIsLoop", ""), "true", StringComparison.OrdinalIgnoreCase))
            {
                startMusicWithLoop(currentMusic);
            }
            else
            {
                startMusicWithoutLoop(currentMusic);
            }
        }

        xmlReaderCS.Instance?.Read();

        // The re-read recreated every evidence record as not found; the stored record knows better.
        ApplyStoredEvidence(Prefs.GetString("CP|evidence", ""));
        startVideo(currentVideo, t);
        actionCS.timestampsSave = SplitNonEmpty(Prefs.GetString("CP|timestamps", ""), ';');
    }

    /// <summary>Waits 2 s of real time, then loads the checkpoint.</summary>
    public IEnumerator loadCheckpoint()
    {
        yield return Wait.RealSeconds(2);
        loadCheckpoint(2);
    }

    public void loadSave() => loadCheckpoint(0);

    public void ContinueGame() => loadCheckpoint(0);

    /// <summary>Restarts the checkpoint's video from time stamp "0" with the karma and music it was entered with.</summary>
    public void loadSession()
    {
        Prefs.SetString("CP|musicName", Prefs.GetString("S|musicName", ""));
        Prefs.SetString("CP|musicIsLoop", Prefs.GetString("S|musicIsLoop", "false"));
        Prefs.SetInt("CP|karma", Prefs.GetInt("S|karma", 0));
        var entryCount = Prefs.GetInt("S|gameOverCount", 0);
        if (entryCount < gameOverCount)
        {
            Prefs.SetInt("CP|gameOverCount", entryCount);
        }

        Prefs.SetString("CP|timeStamp", "0");
        loadCheckpoint(0);
    }

    /// <summary>Every item followed by one space.</summary>
    public static string saveStringList(List<string> save)
    {
        var text = new StringBuilder();
        foreach (var item in save)
        {
            text.Append(item).Append(' ');
        }

        return text.ToString();
    }

    /// <summary>The non-empty pieces of <paramref name="input"/> split at spaces, in order.</summary>
    public static List<string> loadStringList(string input) => SplitNonEmpty(input, ' ');

    /// <summary>Every evidence record as key, " ", "True" or "False", ";" in the map's order.</summary>
    public static string EncodeEvidence()
    {
        var text = new StringBuilder();
        foreach (var (key, record) in actionCS.evidencs)
        {
            text.Append(key).Append(' ').Append(record.completed ? "True" : "False").Append(';');
        }

        return text.ToString();
    }

    /// <summary>Sets the found flags of the evidence records from a stored record; unknown keys and malformed pieces are ignored.</summary>
    public static void ApplyStoredEvidence(string stored)
    {
        foreach (var piece in stored.Split(';'))
        {
            var parts = piece.Split(' ');
            if (parts.Length == 2 && actionCS.evidencs.TryGetValue(parts[0], out var record))
            {
                record.completed = parts[1] == "True";
            }
        }
    }

    private static List<string> SplitNonEmpty(string input, char separator) =>
        [.. input.Split(separator, StringSplitOptions.None).Where(static p => p.Length > 0)];
}
