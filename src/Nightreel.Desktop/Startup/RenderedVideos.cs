using System.IO.Compression;
using Nightreel.Engine.Logging;

namespace Nightreel.Desktop.Startup;

/// <summary>
/// Writes the demo packs' videos into "rendered/" of the data folder, missing files only, so the story
/// can be played straight from a checkout. Names follow the packs' rule: the part of the asset path after
/// the last "/", cut at the first ".", plus ".mp4".
/// </summary>
public static class RenderedVideos
{
    public static int ExtractMissing(string packsFolder, string dataFolder)
    {
        if (!Directory.Exists(packsFolder))
        {
            return 0;
        }

        var rendered = Path.Combine(dataFolder, "rendered");
        var written = 0;
        foreach (var pack in Directory.EnumerateFiles(packsFolder, "*bundle.zip").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(pack) == "audiobundle.zip")
            {
                continue;
            }

            try
            {
                using var zip = ZipFile.OpenRead(pack);
                foreach (var entry in zip.Entries)
                {
                    var name = FileName(entry.FullName);
                    if (name is null)
                    {
                        continue;
                    }

                    var target = Path.Combine(rendered, name);
                    if (File.Exists(target))
                    {
                        continue;
                    }

                    Directory.CreateDirectory(rendered);
                    var partial = target + ".part";
                    entry.ExtractToFile(partial, overwrite: true);
                    File.Move(partial, target, overwrite: false);
                    written++;
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot extract {pack}: {e.Message}");
            }
        }

        if (written > 0)
        {
            Log.Info($"Extracted {written} videos into {rendered}");
        }

        return written;
    }

    /// <summary>The video file an asset path becomes; null for folders and names that would leave the folder.</summary>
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
}
