/*
 * Tests how resource names lead to files below Application.ContentPath. The constructor builds a
 * temporary tree, points the content path at it and adds a log sink; Dispose undoes this in
 * reverse order. The tests pass names to LoadText and FindImage and then read the sink, since
 * missing and refused names both give null and differ only in the logged line.
 */
using Nightreel.Engine.App;
using Nightreel.Engine.Logging;
using EngineResources = Nightreel.Engine.Content.Resources;

namespace Nightreel.Engine.Tests.Content;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the content path
/// and the log sinks are process-wide.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "nightreel-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the old path.
    /// </summary>
    private readonly string previousContentPath = Application.ContentPath;
    private readonly MemoryLogSink log = new();

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "ui"));
        Write("content/zdk_gamefile_mobile.xml", "<game/>");
        Write("content/zdk_localization_en.txt", "<texts/>");
        Write("content/both.xml", "xml");
        Write("content/both.txt", "txt");
        Write("content/ui/cursor.jpg", "jpg");
        Write("content/ui/cursor.png", "png");
        Write("content/ui/photo.jpg", "jpg");
        // Starts with a byte order mark, which the loaded text must not contain.
        Write("content/ui/arabic.txt", "\uFEFFالعربية");
        // These lie one level above the content folder, where "../secret" would find them, so a
        // null there cannot come from a missing file.
        Write("secret.txt", "outside");
        Write("secret.png", "outside");
        Application.ContentPath = Path.Combine(root, "content");
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Application.ContentPath = previousContentPath;
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("zdk_gamefile_mobile", "<game/>")]
    [InlineData("zdk_localization_en", "<texts/>")]
    [InlineData("both", "xml")]
    [InlineData("ui/arabic", "العربية")]
    public void LoadTextReadsTheXmlOrTextFile(string name, string expected)
    {
        Assert.Equal(expected, EngineResources.LoadText(name));
        // A successful load logs nothing, even when both an .xml and a .txt file exist.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("ui/cursor", "ui/cursor.png")]
    [InlineData("ui/photo", "ui/photo.jpg")]
    public void FindImagePrefersPng(string name, string file)
    {
        Assert.Equal(Path.Combine(root, "content", file), EngineResources.FindImage(name));
    }

    /// <summary>
    /// A folder, a name written with its extension and a name in the wrong case count as missing,
    /// just like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("zdk_localization_xx")]
    [InlineData("ui")]
    [InlineData("zdk_gamefile_mobile.xml")]
    [InlineData("ZDK_GAMEFILE_MOBILE")]
    public void AMissingResourceIsNullAndLogged(string name)
    {
        Assert.Null(EngineResources.LoadText(name));
        Assert.Null(EngineResources.FindImage(name));
        Assert.Contains(log.Lines, l => l.Text == "Resource not found: " + name);
    }

    /// <summary>
    /// "./both" and "ui//cursor" would resolve to files inside the folder and are refused all the
    /// same: the form of the name decides, not where it leads.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("./both")]
    [InlineData("ui//cursor")]
    [InlineData("ui\\cursor")]
    [InlineData("")]
    [InlineData("/etc/hostname")]
    public void NamesLeavingTheContentFolderAreRefused(string name)
    {
        Assert.Null(EngineResources.LoadText(name));
        Assert.Null(EngineResources.FindImage(name));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == "Resource name refused: " + name);
    }

    [Fact]
    public void AnAbsolutePathToAContentFileIsRefused()
    {
        // Adding .xml or .txt to this path would give an existing file, so a missing file cannot
        // explain the null.
        Assert.Null(EngineResources.LoadText(Path.Combine(root, "content", "both")));
    }

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(root, relative), text);
}
