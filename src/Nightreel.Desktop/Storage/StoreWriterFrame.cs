using System.Globalization;
using Nightreel.Engine.Storage;

namespace Nightreel.Desktop.Storage;

/// <summary>
/// What the store writer puts into the store at frame f, and the check that a store holds exactly
/// the state after some frame: "frame" = f, "half" = f / 2, "text" = "frame f", and one key
/// "log/n" = n for each of the last <see cref="Window"/> frames (older ones are deleted). Every
/// hundredth frame starts with a delete-all and writes the window again.
/// </summary>
internal static class StoreWriterFrame
{
    public const int Window = 50;

    /// <summary>Writes and deletions in an ordinary frame.</summary>
    public const int WritesPerFrame = 5;

    /// <summary>The frame after the one the store holds, so a restarted writer carries on.</summary>
    public static int Next(IKeyValueStore store) => store.GetInt("frame") + 1;

    public static void Write(IKeyValueStore store, int frame)
    {
        if (frame % 100 == 0)
        {
            store.DeleteAll();
            for (var n = Math.Max(1, frame - Window + 1); n < frame; n++)
            {
                store.SetInt(LogKey(n), n);
            }
        }

        store.SetInt("frame", frame);
        store.SetFloat("half", frame * 0.5f);
        store.SetString("text", "frame " + frame.ToString(CultureInfo.InvariantCulture));
        store.SetInt(LogKey(frame), frame);
        store.DeleteKey(LogKey(frame - Window));
    }

    /// <summary>Null when <paramref name="store"/> holds the state after its "frame", else what is wrong.</summary>
    public static string? Check(MemoryStore store)
    {
        var frame = store.GetInt("frame");
        if (frame <= 0)
        {
            return "no frame stored";
        }

        var expected = new Dictionary<string, object>
        {
            ["frame"] = frame,
            ["half"] = frame * 0.5f,
            ["text"] = "frame " + frame.ToString(CultureInfo.InvariantCulture),
        };
        for (var n = Math.Max(1, frame - Window + 1); n <= frame; n++)
        {
            expected[LogKey(n)] = n;
        }

        foreach (var (key, value) in expected)
        {
            if (!store.Values.TryGetValue(key, out var actual) || !actual.Equals(value))
            {
                return $"frame {frame}: {key} is {actual ?? "missing"}, expected {value}";
            }
        }

        var extra = store.Values.Keys.FirstOrDefault(k => !expected.ContainsKey(k));
        return extra == null ? null : $"frame {frame}: unexpected key {extra}";
    }

    private static string LogKey(int frame) => "log/" + frame.ToString(CultureInfo.InvariantCulture);
}
