/*
 * Runs the start-up checks in a fixed order and turns the first failure into a title, an
 * explanation and a recovery step. Find looks at the store, then the content folder, the story
 * file, its parse result and last the requested video, so the later checks can use what the
 * earlier ones established. ContentProblem and StoryProblem build the records that more than one
 * check returns.
 */
using Nightreel.Engine.Content;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>Something that keeps the game from starting, in a player's words: what is wrong and how to recover.</summary>
public sealed record StartupProblem(string Title, string What, string Recovery)
{
    /// <summary>
    /// The first reason the game cannot start, or null when it can: a content folder that cannot be read,
    /// a story file that is missing or does not load, a <paramref name="testStart"/> video that is not in
    /// the story, or saves held by another running copy. <paramref name="logPath"/> is named for the details.
    /// </summary>
    public static StartupProblem? Find(string contentDir, string? testStart, IKeyValueStore store, string? logPath)
    {
        // Appended to each recovery text; a null or empty path gives an empty string, so the
        // sentence about the log drops out.
        var log = logPath is { Length: > 0 } ? " The details are in the log: " + logPath : "";
        if (store is IStoreHealth { Condition: StoreCondition.InUse } health)
        {
            var folder = System.IO.Path.GetDirectoryName(health.Path);
            // The store's detail text picks the wording: one that contains "program" in lower case
            // blames another program, while a null detail or any other text gives the message
            // about a second copy.
            return health.Detail is { } holder && holder.Contains("program", StringComparison.Ordinal)
                ? new StartupProblem(
                    "The saves are in use",
                    "Another program holds the save file " + health.Path + " locked.",
                    "Close the program that has it open, then start the game again." + log)
                : new StartupProblem(
                    "The game is already running",
                    "Another copy of the game is using the saves in " + folder + ".",
                    "Close the other copy, then start the game again. Two copies on the same saves would overwrite each other's progress." + log);
        }

        try
        {
            if (!Directory.Exists(contentDir))
            {
                return ContentProblem(contentDir, "it does not exist", log);
            }

            // Asking for one entry proves the folder can be listed, not just that it exists; a
            // refusal throws and is caught below. An empty folder passes this step.
            _ = Directory.EnumerateFileSystemEntries(contentDir).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ContentProblem(contentDir, e.Message, log);
        }

        var file = Resources.FindText(xmlReaderCS.ResourceName, contentDir);
        if (file is null)
        {
            return new StartupProblem(
                "The story file is missing",
                "The content folder " + contentDir + " has no " + xmlReaderCS.ResourceName + ".xml.",
                "Reinstall the game, or start it with --content pointing at the game's content folder." + log);
        }

        ScenarioModel model;
        try
        {
            model = ScenarioParser.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return StoryProblem(file, e.Message, log);
        }

        // Parsing can return without an exception and still leave nothing to play, so the failed
        // flag and an empty video list are both checked. The first error-level diagnostic becomes
        // the reason, with a fixed phrase when there is none.
        if (model.Failed || model.VideoIds.Count == 0)
        {
            var first = model.Diagnostics.Where(d => d.Level == Engine.Logging.LogLevel.Error).Select(d => d.Text).FirstOrDefault() ?? "it holds no video";
            return StoryProblem(file, first, log);
        }

        if (testStart is not null && !model.sampleDatas.ContainsKey(testStart))
        {
            // Names at most five videos; the list has at least one here, because an empty story
            // has already returned above.
            var some = string.Join(", ", model.VideoIds.Take(5));
            return new StartupProblem(
                "There is no such video",
                "The story has no video \"" + testStart + "\" to start from.",
                "Start with --test-start and one of the story's videos, for example " + some + "." + log);
        }

        return null;
    }

    private static StartupProblem ContentProblem(string folder, string why, string log) => new(
        "The game's content cannot be read",
        "The content folder " + folder + " cannot be read: " + why + ".",
        "Reinstall the game, or start it with --content pointing at the game's content folder." + log);

    private static StartupProblem StoryProblem(string file, string why, string log) => new(
        "The story file cannot be loaded",
        "The story file " + file + " does not load: " + why,
        "Reinstall the game, or check the file with `nightreel check` if you edited it." + log);
}
