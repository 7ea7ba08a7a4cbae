namespace Nightreel;

/// <summary>The four endings, named by the time stamp through which the end video was entered.</summary>
public static class Endings
{
    /// <summary>Ending time stamps in the order of their numbers (1 to 4).</summary>
    public static readonly string[] TimeStamps = ["villa_jasmine_end", "beach_alone_end", "prison_end", "rose_end"];

    /// <summary>The ending number of a stored "timeStampname"; 1 for a missing or unknown name.</summary>
    public static int Number(string? timeStampname)
    {
        var i = Array.IndexOf(TimeStamps, timeStampname);
        return i < 0 ? 1 : i + 1;
    }

    /// <summary>The end picture's resource name: "endScreen/zdk_end" + number + "_" + the language code in upper case.</summary>
    public static string PictureName(int number, string? language) =>
        "endScreen/zdk_end" + number + "_" + (string.IsNullOrEmpty(language) ? "en" : language).ToUpperInvariant();
}
