/*
 * Reads a content directory's scenario and localisation files and turns what is wrong in them into
 * findings, without playing anything. Run prints the findings and derives the exit status, while
 * Check gathers them through a new Checker and sorts them. The Checker parses the scenario first,
 * then reads the localisation files into tables of text ids, and only then walks the videos and
 * the intro, because their text checks search those tables. The helpers report against the current
 * video and line, which the walk must set before it calls them.
 */
using System.Xml;
using Nightreel.Engine.Content;

namespace Nightreel.Tools;

/// <summary>One problem the check found, at a file and line (0: the file as a whole).</summary>
public readonly record struct CheckFinding(bool IsError, string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {(IsError ? "error" : "warning")}: {Message}";
}

/// <summary>
/// <c>check &lt;content dir&gt;</c>: reads the scenario and every localisation file the way the game does
/// and reports what the game would only find while playing: missing stamps, areas and texts, empty
/// windows, unknown names, repeated identifiers and jump targets that lead nowhere. Exit status 1
/// when anything is an error.
/// </summary>
public static class CheckCommand
{
    /// <summary>The language codes the game can switch to; each should have a localisation file.</summary>
    public static readonly string[] LanguageCodes = ["en", "hu", "pt", "ar", "ro", "ru", "it", "tr", "es", "fr", "de", "ch"];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Wrong usage gives 2, which keeps it apart from 1, the status of content that was read
        // and has errors.
        if (args.Length != 1 || !Directory.Exists(args[0]))
        {
            error.WriteLine("usage: nightreel check <content dir>");
            return 2;
        }

        var findings = Check(args[0]);
        foreach (var finding in findings)
        {
            output.WriteLine(finding);
        }

        // Only errors decide the status: no errors and 3 warnings print "0 error(s), 3 warning(s)"
        // and return 0.
        var errors = findings.Count(f => f.IsError);
        output.WriteLine($"{errors} error(s), {findings.Count - errors} warning(s)");
        return errors > 0 ? 1 : 0;
    }

    /// <summary>
    /// The sort is stable, so findings with the same file and line keep the order in which they
    /// were added. It is needed because findings arrive check by check, not in line order.
    /// </summary>
    public static List<CheckFinding> Check(string directory)
    {
        var checker = new Checker();
        checker.Run(directory);
        // Scenario first, then each file by name; lines in order, findings of one line as found.
        return checker.Findings
            .OrderBy(f => f.File == checker.ScenarioFile ? 0 : 1)
            .ThenBy(f => f.File, StringComparer.Ordinal)
            .ThenBy(f => f.Line)
            .ToList();
    }

    /// <summary>
    /// Holds the state of one check. Nothing here is cleared between runs, so each check needs its
    /// own instance.
    /// </summary>
    private sealed class Checker
    {
        /// <summary>
        /// Localisation file name → video id → text ids. A text is present for a language only when
        /// its id is found through both levels.
        /// </summary>
        private readonly Dictionary<string, Dictionary<string, HashSet<string>>> texts = new(StringComparer.Ordinal);
        private ScenarioModel model = new();
        private string scenarioFile = "";

        public string ScenarioFile => scenarioFile;
        private string video = "";
        /// <summary>
        /// Scenario line of the record being checked. At sets it and Error copies it into the
        /// finding.
        /// </summary>
        private int line;

        public List<CheckFinding> Findings { get; } = [];

        public void Run(string directory)
        {
            var path = Resources.FindText(xmlReaderCS.ResourceName, directory);
            if (path is null)
            {
                Findings.Add(new(true, xmlReaderCS.ResourceName, 0, "scenario file not found (.xml or .txt)"));
                return;
            }

            scenarioFile = Path.GetFileName(path);
            // Line numbers are requested because At later asks the model for the line of each
            // record.
            model = ScenarioParser.Parse(File.ReadAllText(path), keepLines: true);
            foreach (var d in model.Diagnostics)
            {
                Findings.Add(new(true, scenarioFile, d.Line, d.Detail));
            }

            // The diagnostics were copied above, so a failed reading still reports its reasons;
            // the checks below are skipped because they need a complete model.
            if (model.Failed)
            {
                return;
            }

            foreach (var (at, name) in model.UnknownActionNames)
            {
                Findings.Add(new(true, scenarioFile, at, $"unknown action name \"{name}\""));
            }

            // Must run after the parse, since it asks the model which videos exist, and before the
            // video and intro checks. With the table still empty, their loops over the files would
            // do nothing and report no missing text.
            ReadLocalisations(directory);
            foreach (var id in model.VideoIds)
            {
                // The text, stamp and area checks look in this video unless told otherwise. Each
                // listed id needs an entry in both Channels and sampleDatas, which are indexed
                // directly.
                video = id;
                CheckVideo(model.Channels[id]);
            }

            CheckIntro(directory);
            // Its findings join the same list, so they are sorted and counted with the others.
            Findings.AddRange(StoryCheck.Run(model, directory, scenarioFile));
        }

        // The intro's subtitle times name texts that every language must have.
        private void CheckIntro(string directory)
        {
            // The intro file is optional: without it there is nothing to check and no finding.
            if (Resources.FindText(IntroSubtitles.ResourceName, directory) is not { } path)
            {
                return;
            }

            var name = Path.GetFileName(path);
            foreach (var line in IntroSubtitles.Read(File.ReadAllText(path)))
            {
                foreach (var (file, table) in texts)
                {
                    if (!table.TryGetValue(IntroSubtitles.VideoId, out var ids) || !ids.Contains(line.TextId))
                    {
                        Findings.Add(new(true, name, 0, $"intro text \"{line.TextId}\" is missing from {file}"));
                    }
                }
            }
        }

        private void ReadLocalisations(string directory)
        {
            // Files are found by prefix, not by language code, so one for a language outside
            // LanguageCodes is read and checked too. Subdirectories are not searched, and the
            // ordinal order keeps the result the same from run to run.
            var files = Directory.EnumerateFiles(directory, LocalizationFile.ResourcePrefix + "*")
                .Where(f => f.EndsWith(".xml", StringComparison.Ordinal) || f.EndsWith(".txt", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .ToList();
            // This error also stands in for the missing-text errors, which cannot arise when there
            // are no files to compare with.
            if (files.Count == 0)
            {
                Findings.Add(new(true, LocalizationFile.ResourcePrefix + "*", 0, "no localisation file"));
            }

            foreach (var code in LanguageCodes)
            {
                // A missing language is only a warning and leaves the exit status alone.
                if (Resources.FindText(LocalizationFile.ResourcePrefix + code, directory) is null)
                {
                    Findings.Add(new(false, LocalizationFile.ResourcePrefix + code, 0, $"no localisation file for language \"{code}\""));
                }
            }

            foreach (var file in files)
            {
                ReadLocalisation(file);
            }
        }

        private void ReadLocalisation(string path)
        {
            var name = Path.GetFileName(path);
            var table = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
            // Entered before reading starts, so a file that turns out to be unreadable still takes
            // part in the text checks with the entries added up to then.
            texts[name] = table;
            try
            {
                using var reader = new StreamReader(path);
                foreach (var entry in LocalizationFile.Entries(reader))
                {
                    if (entry.VideoId is null || entry.TextId is null || entry.TextValue is null)
                    {
                        Findings.Add(new(true, name, entry.Line, "text entry needs video_id, text_id and text_value"));
                        continue;
                    }

                    // Menu and intro texts use ids the scenario need not define, so they are
                    // exempt. Text for any other unknown video is a warning and stays out of the
                    // table.
                    if (entry.VideoId != LocalizationFile.MenuVideoId && entry.VideoId != IntroSubtitles.VideoId && !model.sampleDatas.ContainsKey(entry.VideoId))
                    {
                        Findings.Add(new(false, name, entry.Line, $"text \"{entry.TextId}\" is for video \"{entry.VideoId}\", which the scenario does not have"));
                        continue;
                    }

                    if (!table.TryGetValue(entry.VideoId, out var ids))
                    {
                        table[entry.VideoId] = ids = new HashSet<string>(StringComparer.Ordinal);
                    }

                    // Add returns false for an id already in the set. The text is present either
                    // way, so a repeat is only a warning.
                    if (!ids.Add(entry.TextId))
                    {
                        Findings.Add(new(false, name, entry.Line, $"repeated text \"{entry.TextId}\" of \"{entry.VideoId}\"; this later one is shown"));
                    }
                }
            }
            catch (XmlException e)
            {
                Findings.Add(new(true, name, e.LineNumber, "unreadable XML: " + e.Message));
            }
        }

        /// <summary>
        /// Walks one video's channels, kind by kind. At must come first for each record, or its
        /// findings would carry the line of the record before it.
        /// </summary>
        private void CheckVideo(actionCS.videoActions[] channels)
        {
            for (var position = 0; position < channels.Length; position++)
            {
                var events = channels[position];
                foreach (var e in events.gameOvers)
                {
                    At(e);
                    Window(e.from, e.to);
                }

                foreach (var e in events.controls)
                {
                    At(e);
                    Window(e.from, e.to);
                }

                foreach (var e in events.actions)
                {
                    At(e);
                    // The channel's index in the array decides whether "-1" is accepted as a
                    // target: only the one at MovePosition may use it.
                    Jump(e.gotToData, allowGameOver: position == MovePosition);
                }

                foreach (var e in events.energys)
                {
                    At(e);
                    Window(e.from, e.to);
                    // An energy record without a target is valid; one that has a target must name
                    // a stamp of this same video.
                    if (!string.IsNullOrEmpty(e.goTo))
                    {
                        Target(video, e.goTo, "energy jump");
                    }
                }

                foreach (var e in events.skips)
                {
                    At(e);
                    Window(e.from, e.to);
                    Area(e.area);
                    Target(video, e.goTo, "skip target");
                    VideoExists(e.goToVideoName);
                }

                foreach (var e in events.checkpoints)
                {
                    At(e);
                    Window(e.from, e.to);
                }

                foreach (var e in events.musics)
                {
                    At(e);
                    // The music handler reads only the start and acts within 242 ms after it
                    // (twice reactionTimeMs), so there is no window to check.
                    Stamp(e.from, "from");
                }

                foreach (var e in events.goTos)
                {
                    At(e);
                    Jump(e);
                }

                foreach (var e in events.subtitles)
                {
                    At(e);
                    Window(e.from, e.to);
                    Text(e.text, required: true);
                }

                foreach (var e in events.titles)
                {
                    At(e);
                    Stamp(e.from, "from");
                    Text(e.text, required: true);
                }

                foreach (var e in events.buttons)
                {
                    At(e);
                    Window(e.from, e.to);
                    Area(e.area);
                    Text(e.text, required: true);
                    // Targets are looked up only in a video that exists; otherwise each would add
                    // another error for the same cause.
                    if (VideoExists(e.goToVideoName))
                    {
                        // One button can list several targets: "a,b" is looked up as a and then as
                        // b. A null list still gives one piece, so a button without a target is
                        // not passed over.
                        foreach (var target in (e.goTo ?? "").Split(','))
                        {
                            Target(e.goToVideoName!, target, "button target");
                        }

                        ConditionTarget(e.condition, e.condition_goto, e.goToVideoName!);
                    }
                }

                foreach (var e in events.messeages)
                {
                    At(e);
                    Window(e.from, e.to);
                    Text(e.text, required: true);
                    Text(e.left_text, required: false);
                    Text(e.left_response_text, required: false);
                    Text(e.right_text, required: false);
                    Text(e.right_response_text, required: false);
                    Reply(e.left_goto, e.left_video, "left");
                    Reply(e.right_goto, e.right_video, "right");
                }

                foreach (var e in events.hints)
                {
                    At(e);
                    Stamp(e.from, "from");
                    // Optional, because the hint handler can also raise a joystick hint by its
                    // file name alone.
                    Text(e.text, required: false);
                }

                foreach (var e in events.evidences)
                {
                    At(e);
                    Window(e.from, e.to);
                }

                foreach (var e in events.combos)
                {
                    At(e);
                    foreach (var name in (e.control ?? "").Split(','))
                    {
                        // TryParse also accepts numbers and surrounding spaces, so "3" or " kick"
                        // could pass. Comparing the parsed value's name with the input rejects
                        // both.
                        if (!Enum.TryParse<actionCS.typeOfButton>(name, out var button) || button.ToString() != name)
                        {
                            Error($"unknown action name \"{name}\" in combo");
                        }
                    }

                    Jump(e.gotTo);
                }
            }
        }

        private void At(object record) => line = model.LineOf(record);

        private void Error(string message) => Findings.Add(new(true, scenarioFile, line, message));

        /// <summary>
        /// Returns the stamp, or reports an error and returns null, so a caller can go on to its
        /// next check. An unknown video is reported in the same way as an unknown id.
        /// </summary>
        private actionCS.timestamp? Stamp(string? id, string role, string? inVideo = null)
        {
            var where = inVideo ?? video;
            if (id is not null && model.sampleDatas.TryGetValue(where, out var data) && data.timeStamps.TryGetValue(id, out var stamp))
            {
                return stamp;
            }

            Error(id is null ? $"no {role} time stamp" : $"{role} time stamp \"{id}\" is not in video \"{where}\"");
            return null;
        }

        private void Window(string? from, string? to)
        {
            // Both ends are looked up before either is tested, so two bad ids give two errors. The
            // times are compared only when both exist, and equal ones count as empty: 5000 to 5000
            // is an error.
            var a = Stamp(from, "from");
            var b = Stamp(to, "to");
            if (a is not null && b is not null && a.ms >= b.ms)
            {
                Error($"window from \"{from}\" ({a.ms} ms) is not before to \"{to}\" ({b.ms} ms)");
            }
        }

        // A move gesture's target "-1" ends the run instead of jumping.
        private const int MovePosition = 22;
        private const string GameOverTarget = "-1";

        /// <summary>
        /// The window belongs to the current video and is checked even when the target video is
        /// absent. The targets belong to the named video.
        /// </summary>
        private void Jump(actionCS.gotToData jump, bool allowGameOver = false)
        {
            Window(jump.from, jump.to);
            if (!VideoExists(jump.goToVideoName))
            {
                return;
            }

            foreach (var target in jump.goTo)
            {
                // With "-1" as the target, the channel at index 22 skips the look-up, while any
                // other channel searches for a stamp with that id and reports it if absent.
                if (!(allowGameOver && target.timeStamp == GameOverTarget))
                {
                    Target(jump.goToVideoName!, target.timeStamp, "jump target");
                }
            }

            ConditionTarget(jump.condition, jump.condition_goto, jump.goToVideoName!);
        }

        private void ConditionTarget(string? condition, string? target, string inVideo)
        {
            // Either half brings on the look-up, so a condition without a target is reported as
            // having no stamp. When both are empty there is nothing to check.
            if (!string.IsNullOrEmpty(condition) || !string.IsNullOrEmpty(target))
            {
                Target(inVideo, target, "condition target");
            }
        }

        private void Target(string inVideo, string? id, string role) => Stamp(id, role, inVideo);

        private void Reply(string? target, string? inVideo, string side)
        {
            // No target means that this reply does not jump, which is valid. Once a target is
            // given, the video must be named and exist before the stamp is looked up.
            if (target is null)
            {
                return;
            }

            if (inVideo is null)
            {
                Error($"{side} reply jumps to \"{target}\" but names no video");
            }
            else if (VideoExists(inVideo))
            {
                Target(inVideo, target, side + " reply target");
            }
        }

        /// <summary>
        /// Reports the absent video itself, so callers only need to skip what depends on it. A null
        /// name counts as absent.
        /// </summary>
        private bool VideoExists(string? id)
        {
            if (id is not null && model.sampleDatas.ContainsKey(id))
            {
                return true;
            }

            Error($"video \"{id}\" is named but absent");
            return false;
        }

        private void Area(string? id)
        {
            if (id is null || !model.sampleDatas[video].areas.ContainsKey(id))
            {
                Error(id is null ? "no area" : $"area \"{id}\" is not in video \"{video}\"");
            }
        }

        /// <summary>
        /// Adds one error for each localisation file that lacks the text, at the scenario line that
        /// uses it: an id missing from 2 of 12 files gives 2 errors.
        /// </summary>
        private void Text(string? id, bool required)
        {
            if (string.IsNullOrEmpty(id))
            {
                if (required)
                {
                    Error("no text id");
                }

                return;
            }

            foreach (var (file, table) in texts)
            {
                if (!table.TryGetValue(video, out var ids) || !ids.Contains(id))
                {
                    Error($"text \"{id}\" of video \"{video}\" is missing from {file}");
                }
            }
        }
    }
}
