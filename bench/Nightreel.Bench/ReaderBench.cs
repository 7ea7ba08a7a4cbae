/*
 * Measures how much scenario parsing costs beyond XmlReader itself, and generates the scenario
 * text that the graph benchmark also uses. Three passes of growing cost over the same text serve
 * as baselines: reading nodes only, making each attribute value a string, and copying names and
 * values through a buffer under stricter reader settings. The parser is then timed the same way,
 * and one further parse is measured for memory. The report gives times, ratios and collection
 * figures.
 */
using System.Globalization;
using System.Text;
using System.Xml;

namespace Nightreel.Bench;

/// <summary>Reading a generated scenario compared with one bare XmlReader pass over the same text.</summary>
public static class ReaderBench
{
    public static void Run(double megabytes)
    {
        var xml = Generate((int)(megabytes * 1024 * 1024));
        var bare = Program.MedianMs(9, () => BarePass(xml));
        var values = Program.MedianMs(9, () => ValuesPass(xml));
        var walk = Program.MedianMs(9, () => AttributeWalk(xml));
        // Both counters are read right before the timed parses and again right after, so
        // collections caused by the three baseline passes stay out of the figures.
        var paused = GC.GetTotalPauseDuration();
        var collections = GC.CollectionCount(0);
        var read = Program.MedianMs(9, () => ScenarioParser.Parse(xml));
        // Divided by 12 because MedianMs parses 3 times to warm up and 9 times for the median, and
        // the counters saw all of them.
        var pauses = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds / 12;
        // The generation 0 count also rises with each collection of an older generation, so it
        // stands for collections of any generation.
        var perReading = (GC.CollectionCount(0) - collections) / 12.0;

        // A full collection on both sides of the parse leaves only live objects, so the difference
        // is what the model holds. The text is alive at both readings and cancels out.
        var kept = GC.GetTotalMemory(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var model = ScenarioParser.Parse(xml);
        // Taken before the next forced collection and the event count, so it holds only what the
        // parse allocated on this thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        kept = GC.GetTotalMemory(true) - kept;
        // Reading the model here also keeps it alive through the collection above; without a later
        // use, the kept figure could drop to nearly nothing.
        var events = model.Channels.Values.SelectMany(c => c).Sum(Count);
        Console.WriteLine($"reader: {xml.Length / 1048576.0:F1} MB, {model.VideoIds.Count} videos, {events} events, {model.Diagnostics.Count} diagnostics");
        Console.WriteLine($"reader: bare XmlReader pass {bare:F1} ms, pass reading every attribute value {values:F1} ms, scenario reading {read:F1} ms");
        Console.WriteLine($"reader: ratio to the bare pass {read / bare:F2} (goal <= 1.5), to the value pass {read / values:F2}; the value pass alone is {values / bare:F2} of the bare pass");
        Console.WriteLine($"reader: the reader's own settings and attribute walk (names matched, values copied, nothing kept) {walk:F1} ms, {walk / bare:F2} of the bare pass: the floor of any reading built on XmlReader this way");
        Console.WriteLine($"reader: one reading allocates {allocated / 1048576.0:F1} MB and keeps {kept / 1048576.0:F1} MB; on average {pauses:F1} ms of a reading are collections ({perReading:F1} of them)");
    }

    /// <summary>
    /// The empty loop makes the reader check and step through each node while no value is asked
    /// for, which gives the lowest baseline.
    /// </summary>
    private static void BarePass(string xml)
    {
        using var reader = XmlReader.Create(new StringReader(xml));
        while (reader.Read())
        {
        }
    }

    // What any reader that keeps values pays at least: every attribute value made into a string.
    private static void ValuesPass(string xml)
    {
        using var reader = XmlReader.Create(new StringReader(xml));
        var length = 0L;
        while (reader.Read())
        {
            if (reader.MoveToFirstAttribute())
            {
                do
                {
                    length += reader.Value.Length;
                }
                while (reader.MoveToNextAttribute());
                // Returns from the last attribute to its element, so the next Read starts from the
                // element node.
                reader.MoveToElement();
            }
        }

        // Gives the sum a use, so the value reads that feed it are not left without a purpose.
        GC.KeepAlive(length);
    }

    // The scenario reader's way through the document without building anything: its settings, every
    // attribute's name read and its value copied into one buffer.
    private static void AttributeWalk(string xml)
    {
        using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings
        {
            IgnoreWhitespace = true,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        });
        var buffer = new char[4096];
        var length = 0L;
        while (reader.Read())
        {
            if (reader.MoveToFirstAttribute())
            {
                do
                {
                    length += reader.Name.Length;
                    int read;
                    // ReadValueChunk returns 0 once the value is used up. A value of 5000
                    // characters would come as two or more chunks through the 4096 buffer, with no
                    // string made.
                    while ((read = reader.ReadValueChunk(buffer, 0, buffer.Length)) > 0)
                    {
                        length += read;
                    }
                }
                while (reader.MoveToNextAttribute());
                reader.MoveToElement();
            }
        }

        GC.KeepAlive(length);
    }

    /// <summary>
    /// Adds up the event lists of one video; timestamps and areas are not among them, so the
    /// printed event count is lower than the element count.
    /// </summary>
    private static int Count(actionCS.videoActions v) =>
        v.musics.Count + v.actions.Count + v.subtitles.Count + v.titles.Count + v.buttons.Count + v.goTos.Count
        + v.messeages.Count + v.hints.Count + v.energys.Count + v.checkpoints.Count + v.evidences.Count
        + v.combos.Count + v.controls.Count + v.skips.Count + v.gameOvers.Count;

    /// <summary>A scenario of about <paramref name="size"/> characters with the mix of a real story.</summary>
    public static string Generate(int size)
    {
        // The spare room is only a starting capacity; the builder grows when the last video runs
        // past it.
        var sb = new StringBuilder(size + 4096);
        sb.Append("<gamefile>\n");
        var video = 0;
        // The length is checked only between videos, so the last one is always finished and the
        // text ends somewhat above the size asked for. A size of 11 or less is already met by the
        // opening tag and line break, and yields no video.
        while (sb.Length < size)
        {
            // GraphBench replaces the id made for video 0 with the story's first video, so a
            // change to this pattern must be made there too.
            var id = "zdk_scene_" + video.ToString(CultureInfo.InvariantCulture) + "_o";
            sb.Append("<video id=\"").Append(id).Append("\" en=\"chapter_").Append(video).Append("\" showad=\"0\">\n");
            for (var s = 0; s < 200; s++)
            {
                // Timestamps t0 to t199 lie one second apart, from 500 to 199500 ms; t3, for
                // example, is at 3500. The events below refer only to these ids.
                sb.Append("  <timestamp id=\"t").Append(s).Append("\" ms=\"").Append(s * 1000 + 500).Append("\"/>\n");
            }

            sb.Append("  <area id=\"choice_left\" x=\"100\" y=\"700\" w=\"600\" h=\"200\"/>\n");
            // Steps by two so that each event group has its own pair of timestamps: e = 8 spans t8
            // to t9, and the last, e = 188, spans t188 to t189.
            for (var e = 0; e < 190; e += 2)
            {
                var from = "t" + e.ToString(CultureInfo.InvariantCulture);
                var to = "t" + (e + 1).ToString(CultureInfo.InvariantCulture);
                // Since e is even, the remainder is 0, 2, 4, 6 or 8, and 8 takes the default
                // branch. The 95 steps give each branch 19 turns, which makes 152 event elements
                // per video.
                switch (e % 10)
                {
                    case 0:
                        sb.Append("  <subtitle from=\"").Append(from).Append("\" to=\"").Append(to).Append("\" text=\"sub_").Append(e).Append("\"/>\n");
                        sb.Append("  <action joystick=\"left\" from=\"").Append(from).Append("\" to=\"").Append(to).Append("\" goto=\"t150,t160\"/>\n");
                        break;
                    case 2:
                        sb.Append("  <goto from=\"").Append(from).Append("\" to=\"").Append(to).Append("\" goto=\"t120,t130,t140\" random=\"1\" condition=\"t120-t121,t130\" condition_goto=\"t199\"/>\n");
                        break;
                    case 4:
                        sb.Append("  <button text=\"choice_").Append(e).Append("\" from=\"").Append(from).Append("\" to=\"").Append(to).Append("\" goto=\"t170\" karma=\"-2\" area=\"choice_left\" bg=\"dialog_1.png\"/>\n");
                        break;
                    case 6:
                        // The right answer names this same video as its target, so the reference
                        // resolves however many videos are generated.
                        sb.Append("  <message id=\"msg").Append(e).Append("\" sender=\"detective\" text=\"m_").Append(e).Append("\" from=\"").Append(from).Append("\" to=\"").Append(to)
                            .Append("\" left_text=\"l_").Append(e).Append("\" left_response_text=\"lr_").Append(e).Append("\" right_text=\"r_").Append(e)
                            .Append("\" right_response_text=\"rr_").Append(e).Append("\" left_goto=\"t180\" right_goto=\"t185\" right_video=\"").Append(id).Append("\"/>\n");
                        break;
                    default:
                        sb.Append("  <gameover from=\"").Append(from).Append("\" to=\"").Append(to).Append("\"/>\n");
                        sb.Append("  <checkpoint from=\"").Append(from).Append("\" to=\"").Append(to).Append("\"/>\n");
                        sb.Append("  <hint from=\"").Append(from).Append("\" text=\"h_").Append(e).Append("\" x=\"100\" y=\"200\"/>\n");
                        break;
                }
            }

            sb.Append("</video>\n");
            video++;
        }

        sb.Append("</gamefile>\n");
        return sb.ToString();
    }
}
