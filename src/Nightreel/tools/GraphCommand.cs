/*
 * Builds a story graph from a content folder's scenario and writes it as a picture, as data or as
 * a report on its routes. Run settles the arguments first, then Load parses the scenario and
 * builds the graph, and one of the formatters turns it into a single string that goes to the
 * output or to a file. SVG and HTML take a detour: the DOT text is piped through Graphviz, and the
 * HTML page wraps the picture that comes back. DOT and HTML share the edge numbering, which is how
 * a clicked arrow finds its scenario line.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Nightreel.Engine.Content;

namespace Nightreel.Tools;

/// <summary>
/// <c>graph &lt;content dir&gt; [--format dot|svg|html|json] [--out file]</c>: the story as a directed
/// graph; with <c>--routes</c>, every route from a new game to each ending, counted and timed.
/// </summary>
public static class GraphCommand
{
    /// <summary>
    /// Shown when no folder is given and after an unexpected argument. The format lists here repeat
    /// those checked in Run, so a new format has to be added in both places.
    /// </summary>
    public const string Usage = "usage: nightreel graph <content dir> [--format dot|svg|html|json] [--out <file>]\n"
        + "       nightreel graph <content dir> --routes [--format text|md|json] [--list <n>] [--limit <paths>]";

    /// <summary>The Debian package that brings Graphviz's dot.</summary>
    public const string GraphvizPackage = "graphviz";

    /// <summary>
    /// Returns 2 for arguments that cannot be used, including a missing folder, 1 when loading,
    /// layout or writing fails, and 0 on success. Errors go to the error writer, so output holds
    /// nothing but the result.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? dir = null, format = null, outPath = null;
        var routes = false;
        // Zero keeps no single routes, so the text report ends after its summary unless --list
        // asks for more.
        var list = 0;
        var limit = StoryRoutes.DefaultPathLimit;
        for (var i = 0; i < args.Length; i++)
        {
            // An option whose value is missing or out of range fails its guard and falls to the
            // default case, where its leading dashes get it reported. With "--list -1" the message
            // therefore names --list and not -1.
            switch (args[i])
            {
                case "--format" when i + 1 < args.Length:
                    format = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    outPath = args[++i];
                    break;
                case "--routes":
                    routes = true;
                    break;
                case "--list" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n >= 0:
                    list = n;
                    i++;
                    break;
                case "--limit" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var l) && l > 0:
                    limit = l;
                    i++;
                    break;
                default:
                    // Only the first plain word is taken as the folder; a second one is reported
                    // as unexpected.
                    if (dir is null && !args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        dir = args[i];
                        break;
                    }

                    error.WriteLine($"graph: unexpected argument {args[i]}");
                    error.WriteLine(Usage);
                    return 2;
            }
        }

        if (dir is null || !Directory.Exists(dir))
        {
            error.WriteLine(dir is null ? Usage : $"graph: no content folder {dir}");
            return 2;
        }

        // Chosen after the loop because --routes may stand after --format. Each mode has its own
        // default and its own set of formats, so "svg" together with --routes is refused.
        format ??= routes ? "text" : "dot";
        var formats = routes ? new[] { "text", "md", "json" } : ["dot", "svg", "html", "json"];
        if (!formats.Contains(format))
        {
            error.WriteLine($"graph: unknown format {format} (one of {string.Join(", ", formats)})");
            return 2;
        }

        // Load has already written the reason to error, so only the exit status is left to set.
        if (Load(dir, error) is not { } loaded)
        {
            return 1;
        }

        var (graph, scenarioLines) = loaded;
        string text;
        if (routes)
        {
            // The limit bounds how many paths are followed, and keep how many are retained step by
            // step. Only the text report prints the retained ones; the other two formats give the
            // summary rows.
            var found = StoryRoutes.Follow(graph, pathLimit: limit, keep: list);
            text = format switch
            {
                "md" => RouteReport.Markdown(found),
                "json" => RouteReport.Json(found),
                _ => RouteReport.Text(found, list),
            };
        }
        else
        {
            // The DOT text is both a result of its own and the input for the layout, so svg and
            // html start from exactly what --format dot prints.
            var dot = GraphFormats.Dot(graph);
            switch (format)
            {
                case "json":
                    text = GraphFormats.Json(graph);
                    break;
                case "dot":
                    text = dot;
                    break;
                default:
                    // RunDot has reported the failure by the time it returns null.
                    if (RunDot(dot, error) is not { } svg)
                    {
                        return 1;
                    }

                    text = format == "svg" ? svg : GraphFormats.Html(graph, svg, scenarioLines);
                    break;
            }
        }

        if (outPath is null)
        {
            // Write and not WriteLine, because the formatters here end their text with a line
            // break themselves.
            output.Write(text);
            return 0;
        }

        // Reached only with the whole text in hand, so a failed load or layout leaves an existing
        // file as it was.
        try
        {
            File.WriteAllText(outPath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"graph: cannot write {outPath}: {e.Message}");
            return 1;
        }

        return 0;
    }

    /// <summary>Reads the content folder's scenario (with its lines) and builds the graph; null after saying why.</summary>
    public static (StoryGraph Graph, string[] Lines)? Load(string dir, TextWriter error)
    {
        var path = Resources.FindText(xmlReaderCS.ResourceName, dir);
        if (path is null)
        {
            error.WriteLine($"graph: no scenario ({xmlReaderCS.ResourceName}.xml) in {dir}");
            return null;
        }

        string xml;
        try
        {
            xml = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"graph: cannot read {path}: {e.Message}");
            return null;
        }

        var model = ScenarioParser.Parse(xml, keepLines: true);
        // Only a reading that broke off stops the command. A model that reports errors but was
        // read to its end still gives a graph.
        if (model.Failed)
        {
            error.WriteLine($"graph: {Path.GetFileName(path)} cannot be read to its end; `nightreel check {dir}` says where");
            return null;
        }

        // Checked before building because the new game begins in this video, and both the graph
        // and its routes set out from there.
        if (!model.sampleDatas.ContainsKey(StoryGraph.FirstVideo))
        {
            error.WriteLine($"graph: the scenario has no video {StoryGraph.FirstVideo}: a new game starts nowhere");
            return null;
        }

        // The lines come from the same text that was parsed, so an edge's line number fits them.
        // Splitting at the line feed leaves a carriage return on files with Windows line ends,
        // which Html trims away.
        return (StoryGraph.Build(model, dir), xml.Split('\n'));
    }

    /// <summary>Lays the graph out with Graphviz's dot; null (after saying so) when dot is missing or fails.</summary>
    private static string? RunDot(string dot, TextWriter error)
    {
        // Redirected streams require UseShellExecute to be false. The input encoding is made
        // without a byte order mark, so the first thing dot reads is the word digraph.
        var start = new ProcessStartInfo("dot")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add("-Tsvg");
        try
        {
            using var process = Process.Start(start)!;
            // Both readers start before the input is written. If dot filled an output pipe that
            // nobody was emptying, it would stop reading, and the write below would wait for it
            // forever.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            process.StandardInput.Write(dot);
            // Closing the input marks its end; dot goes on waiting for more text until then, and
            // WaitForExit would not return.
            process.StandardInput.Close();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                error.WriteLine($"graph: dot failed: {stderr.Result.Trim()}");
                return null;
            }

            return stdout.Result;
        }
        catch (Win32Exception)
        {
            // Process.Start throws Win32Exception when the program cannot be started, which is how
            // a missing dot shows itself. A dot that runs but rejects the graph is handled by the
            // exit code above.
            error.WriteLine($"graph: SVG and HTML need Graphviz's dot, which is not installed (Debian package \"{GraphvizPackage}\"); --format dot and json work without it");
            return null;
        }
    }
}

/// <summary>The graph written out: DOT, JSON and a self-contained HTML page.</summary>
public static class GraphFormats
{
    /// <summary>
    /// Keyed by the edge kind in its exact spelling. A kind that is missing here still draws, in
    /// the dark grey that Dot falls back to.
    /// </summary>
    private static readonly Dictionary<string, string> Colours = new(StringComparer.Ordinal)
    {
        ["play on"] = "#555555",
        ["goto"] = "#1f5fbf",
        ["choice"] = "#2e8b57",
        ["dialog"] = "#2e8b57",
        ["direction"] = "#b8860b",
        ["action"] = "#b8860b",
        ["aim"] = "#b8860b",
        ["aim near miss"] = "#b8860b",
        ["combo"] = "#b8860b",
        ["move fail"] = "#c0392b",
        ["phone"] = "#8e44ad",
        ["skip"] = "#7f8c8d",
        ["energy"] = "#c0392b",
        ["gameover"] = "#c0392b",
        ["continue"] = "#aaaaaa",
    };

    /// <summary>
    /// Dividing by 1000.0 keeps the fraction, and the invariant culture keeps the decimal point:
    /// 1250 gives "1.25" on every system.
    /// </summary>
    public static string Seconds(int ms) => (ms / 1000.0).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The words an edge is labelled with: kind, detail, window, condition, karma.</summary>
    public static string Label(StoryEdge e)
    {
        // A choice with detail "left", open from 1500 to 4000 ms and worth one karma point, reads
        // "choice (left) 1.50-4.00 s karma +1". Parts without content are left out.
        var b = new StringBuilder(e.Kind);
        if (e.Detail.Length > 0)
        {
            b.Append(" (").Append(e.Detail).Append(')');
        }

        // The time window is left off for continue edges; the JSON output still carries their open
        // and close values.
        if (e.Kind != "continue")
        {
            b.Append(' ').Append(Seconds(e.Open)).Append('-').Append(Seconds(e.Close)).Append(" s");
        }

        if (e.Condition is { Length: > 0 } c)
        {
            b.Append(" if ").Append(c);
        }

        if (e.Karma != 0)
        {
            // The format has a section for positive and one for negative numbers; zero has been
            // ruled out by the test above.
            b.Append(" karma ").Append(e.Karma.ToString("+0;-0", CultureInfo.InvariantCulture));
        }

        return b.ToString();
    }

    /// <summary>
    /// The line breaks are real ones at this stage. Quote turns them into the escape that DOT
    /// understands, so a label must pass through it before it is written.
    /// </summary>
    public static string NodeLabel(StoryNode n) => n.Kind switch
    {
        StoryNodeKind.Start => $"new game\n{n.Stamp} {Seconds(n.Ms)} s",
        StoryNodeKind.Ending => $"ending {n.Ending}\n{n.Stamp}",
        StoryNodeKind.GameOver => "game over",
        StoryNodeKind.EndScreen => "end screen",
        StoryNodeKind.DeadEnd => $"video ends\n{Seconds(n.Ms)} s",
        _ => $"{n.Stamp}\n{Seconds(n.Ms)} s{(n.Checkpoint ? "\ncheckpoint" : "")}",
    };

    /// <summary>
    /// Writes one box per video with its nodes inside, then the end screens, then the edges. Edges
    /// come last and refer to nodes by the short names handed out at the start.
    /// </summary>
    public static string Dot(StoryGraph graph)
    {
        var b = new StringBuilder();
        b.AppendLine("digraph story {");
        b.AppendLine("  graph [rankdir=LR, fontname=\"DejaVu Sans\", compound=true, nodesep=0.3, ranksep=0.6];");
        b.AppendLine("  node [fontname=\"DejaVu Sans\", fontsize=10, shape=box, style=\"rounded,filled\", fillcolor=\"#ffffff\"];");
        b.AppendLine("  edge [fontname=\"DejaVu Sans\", fontsize=8];");
        // Nodes are renamed n0, n1 and so on by their place in the list, which gives names DOT
        // accepts without quoting whatever the real ids contain. Node ids must be unique, or
        // building the dictionary throws.
        var ids = graph.Nodes.Select((n, i) => (n, i)).ToDictionary(p => p.n.Id, p => "n" + p.i, StringComparer.Ordinal);
        var cluster = 0;
        foreach (var video in graph.Model.VideoIds)
        {
            // Nodes stand in order of time, with game over pushed behind them by the largest sort
            // key. End screens are kept out of the boxes and drawn after the loop.
            var members = graph.Nodes.Where(n => n.Video == video && n.Kind != StoryNodeKind.EndScreen).OrderBy(n => n.Kind == StoryNodeKind.GameOver ? int.MaxValue : n.Ms).ToList();
            if (members.Count == 0)
            {
                continue;
            }

            var chapter = graph.Model.idToEd.GetValueOrDefault(video, video);
            // Graphviz draws a frame only around subgraphs whose name begins with "cluster", so
            // that prefix must stay. The counter moves on only for videos that have nodes.
            b.Append("  subgraph cluster_").Append(cluster++).AppendLine(" {");
            b.Append("    label=").Append(Quote($"{chapter} ({video})")).AppendLine("; style=\"rounded\"; color=\"#999999\";");
            foreach (var n in members)
            {
                // NodeStyle returns either nothing or text that begins with a comma, so it can
                // follow the label directly.
                b.Append("    ").Append(ids[n.Id]).Append(" [label=").Append(Quote(NodeLabel(n))).Append(NodeStyle(n)).AppendLine("];");
            }

            b.AppendLine("  }");
        }

        foreach (var n in graph.Nodes.Where(n => n.Kind == StoryNodeKind.EndScreen))
        {
            b.Append("  ").Append(ids[n.Id]).Append(" [label=").Append(Quote(NodeLabel(n))).Append(NodeStyle(n)).AppendLine("];");
        }

        for (var i = 0; i < graph.Edges.Count; i++)
        {
            var e = graph.Edges[i];
            var colour = Colours.GetValueOrDefault(e.Kind, "#333333");
            // The id attribute comes out as the id of the edge's group in the SVG. Html builds its
            // table with the same "e" plus index, so both must walk the edges in the same order.
            // Both ends of an edge have to be in the node list for the lookup to succeed.
            b.Append("  ").Append(ids[e.From]).Append(" -> ").Append(ids[e.To])
                .Append(" [id=\"e").Append(i).Append("\", label=").Append(Quote(Label(e)))
                .Append(", color=\"").Append(colour).Append("\", fontcolor=\"").Append(colour).Append('"');
            if (e.Kind is "play on" or "continue")
            {
                b.Append(", style=dashed");
            }

            if (e.Condition is not null)
            {
                b.Append(", style=bold");
            }

            b.AppendLine("];");
        }

        b.AppendLine("}");
        return b.ToString();
    }

    /// <summary>
    /// Overrides the node defaults set at the head of the graph. A plain node without a checkpoint
    /// adds nothing and keeps the white rounded box.
    /// </summary>
    private static string NodeStyle(StoryNode n) => n.Kind switch
    {
        StoryNodeKind.Start => ", shape=circle, fillcolor=\"#d6eaf8\"",
        StoryNodeKind.Ending => ", shape=doubleoctagon, fillcolor=\"#f9e79f\"",
        StoryNodeKind.GameOver => ", shape=octagon, fillcolor=\"#f5b7b1\"",
        StoryNodeKind.EndScreen => ", shape=doublecircle, fillcolor=\"#f9e79f\"",
        StoryNodeKind.DeadEnd => ", shape=box, fillcolor=\"#d5d8dc\"",
        _ => n.Checkpoint ? ", fillcolor=\"#e8f8f5\"" : "",
    };

    /// <summary>
    /// Backslashes are doubled first; done later, that step would also double the ones added for
    /// quotes and line breaks. The text say "hi" comes out as "say \"hi\"".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// Optional properties are left out when they have no content, so a reader of this JSON has to
    /// take a missing karma as zero and a missing checkpoint as false.
    /// </summary>
    public static string Json(StoryGraph graph)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("videos");
            foreach (var video in graph.Model.VideoIds)
            {
                w.WriteStartObject();
                w.WriteString("id", video);
                w.WriteString("chapter", graph.Model.idToEd.GetValueOrDefault(video, ""));
                // Read by index, so each video of the model needs a duration. The flag written
                // next tells whether the id is among the measured videos.
                w.WriteNumber("durationMs", graph.Durations[video]);
                w.WriteBoolean("durationFromFile", graph.MeasuredVideos.Contains(video));
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("nodes");
            foreach (var n in graph.Nodes)
            {
                w.WriteStartObject();
                w.WriteString("id", n.Id);
                w.WriteString("kind", n.Kind.ToString().ToLowerInvariant());
                w.WriteString("video", n.Video);
                // The stamp and its time go together: a node without a stamp gets no ms either.
                if (n.Stamp is not null)
                {
                    w.WriteString("stamp", n.Stamp);
                    w.WriteNumber("ms", n.Ms);
                }

                if (n.Ending > 0)
                {
                    w.WriteNumber("ending", n.Ending);
                }

                if (n.Checkpoint)
                {
                    w.WriteBoolean("checkpoint", true);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("edges");
            foreach (var e in graph.Edges)
            {
                w.WriteStartObject();
                w.WriteString("from", e.From);
                w.WriteString("to", e.To);
                w.WriteString("kind", e.Kind);
                w.WriteNumber("openMs", e.Open);
                w.WriteNumber("closeMs", e.Close);
                if (e.Condition is not null)
                {
                    w.WriteString("condition", e.Condition);
                }

                if (e.Karma != 0)
                {
                    w.WriteNumber("karma", e.Karma);
                }

                if (e.Detail.Length > 0)
                {
                    w.WriteString("detail", e.Detail);
                }

                // Line numbers count from one, so zero stands for an edge without a known line and
                // is not written.
                if (e.Line > 0)
                {
                    w.WriteNumber("line", e.Line);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        // Read after the block above has disposed the writer and so flushed it. The line break is
        // added because the JSON writer puts none at the end.
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>One page with the laid-out picture, pan and zoom, and the scenario line of a clicked arrow.</summary>
    public static string Html(StoryGraph graph, string svg, string[] scenarioLines)
    {
        var details = new Dictionary<string, object>(StringComparer.Ordinal);
        for (var i = 0; i < graph.Edges.Count; i++)
        {
            var e = graph.Edges[i];
            details["e" + i] = new
            {
                label = Label(e),
                line = e.Line,
                source = e.Line > 0 && e.Line <= scenarioLines.Length ? scenarioLines[e.Line - 1].Trim() : "",
            };
        }

        // Drops the XML declaration and document type that dot puts ahead of the svg element,
        // since the picture is placed inside an HTML body. Text without that element is used
        // whole.
        var start = svg.IndexOf("<svg", StringComparison.Ordinal);
        var picture = start >= 0 ? svg[start..] : svg;
        // The data sits in a script element, which a closing script tag in the text would end
        // early; JavaScript reads the escaped slash as a plain one. The serializer's default
        // encoder already escapes the angle bracket, so this step counts if a looser encoder is
        // ever set.
        var data = JsonSerializer.Serialize(details).Replace("</", "<\\/", StringComparison.Ordinal);
        var videos = graph.Model.VideoIds.Count;
        var endings = graph.Nodes.Count(n => n.Kind == StoryNodeKind.Ending);
        // Two dollar signs make double braces the holes, so single braces in the CSS and script
        // stay literal. Zoom is held between 0.05 and 8 and keeps the point under the pointer
        // still: with the pointer at 100, x at 0 and scale going from 1 to 2, x becomes -100, and
        // -100 + 100 * 2 is 100 again. A press that moves more than 3 pixels counts as a drag and
        // picks no arrow. Labels are set through textContent, so markup in the scenario shows as
        // text.
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <title>Story graph</title>
            <style>
              html, body { margin: 0; height: 100%; font-family: "DejaVu Sans", sans-serif; background: #fafafa; }
              #bar { position: fixed; top: 0; left: 0; right: 0; padding: 6px 12px; background: #222; color: #eee; font-size: 13px; z-index: 2; }
              #view { position: absolute; top: 30px; left: 0; right: 0; bottom: 0; overflow: hidden; cursor: grab; }
              #view.dragging { cursor: grabbing; }
              #stage { transform-origin: 0 0; }
              #info { position: fixed; right: 12px; bottom: 12px; max-width: 50%; background: #fff; border: 1px solid #999; padding: 8px 10px; font-size: 13px; display: none; z-index: 2; box-shadow: 0 2px 6px rgba(0,0,0,.2); }
              #info code { display: block; white-space: pre-wrap; background: #f4f4f4; padding: 4px; margin-top: 4px; }
              g.edge { cursor: pointer; }
              g.edge.picked path, g.edge.picked polygon { stroke-width: 3; }
            </style>
            </head>
            <body>
            <div id="bar">{{videos}} videos, {{endings}} endings, {{graph.Nodes.Count}} places, {{graph.Edges.Count}} ways on. Drag to pan, wheel to zoom, click an arrow for its scenario line.</div>
            <div id="view"><div id="stage">
            {{picture}}
            </div></div>
            <div id="info"></div>
            <script>
            const details = {{data}};
            const view = document.getElementById('view'), stage = document.getElementById('stage'), info = document.getElementById('info');
            let scale = 1, x = 0, y = 0, drag = null;
            const apply = () => { stage.style.transform = `translate(${x}px, ${y}px) scale(${scale})`; };
            view.addEventListener('wheel', ev => {
              ev.preventDefault();
              const r = view.getBoundingClientRect(), px = ev.clientX - r.left, py = ev.clientY - r.top;
              const f = Math.exp(-ev.deltaY * 0.0015), s = Math.min(8, Math.max(0.05, scale * f));
              x = px - (px - x) * (s / scale); y = py - (py - y) * (s / scale); scale = s; apply();
            }, { passive: false });
            view.addEventListener('mousedown', ev => { drag = { sx: ev.clientX, sy: ev.clientY, x, y, moved: false }; view.classList.add('dragging'); });
            window.addEventListener('mousemove', ev => {
              if (!drag) return;
              const dx = ev.clientX - drag.sx, dy = ev.clientY - drag.sy;
              if (Math.abs(dx) + Math.abs(dy) > 3) drag.moved = true;
              x = drag.x + dx; y = drag.y + dy; apply();
            });
            window.addEventListener('mouseup', ev => {
              const moved = drag && drag.moved; drag = null; view.classList.remove('dragging');
              if (moved) return;
              const g = ev.target.closest && ev.target.closest('g.edge');
              document.querySelectorAll('g.edge.picked').forEach(e => e.classList.remove('picked'));
              if (!g || !details[g.id]) { info.style.display = 'none'; return; }
              g.classList.add('picked');
              const d = details[g.id];
              info.textContent = d.label;
              if (d.line > 0) { const c = document.createElement('code'); c.textContent = `line ${d.line}: ${d.source}`; info.appendChild(c); }
              info.style.display = 'block';
            });
            const box = stage.querySelector('svg');
            // Time runs left to right: start at a readable size with the whole height in view, then pan along.
            if (box) { const h = box.getBoundingClientRect().height, vh = view.clientHeight; if (h > vh) { scale = vh / h; apply(); } }
            </script>
            </body>
            </html>

            """;
    }
}

/// <summary>The routes written out: a text summary, a Markdown table for the story's README, JSON.</summary>
public static class RouteReport
{
    /// <summary>
    /// Rounds to whole seconds before splitting, so 59600 ms gives "1:00" and never "0:60". Minutes
    /// run on past the hour: 3725000 ms gives "62:05".
    /// </summary>
    public static string Clock(double ms)
    {
        var seconds = (int)Math.Round(ms / 1000.0);
        return $"{seconds / 60}:{seconds % 60:00}";
    }

    /// <summary>
    /// The third section prints zero without a sign, which is needed here because a range such as
    /// "-1 to 0" is common to these reports.
    /// </summary>
    private static string Karma(int k) => k.ToString("+0;-0;0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The one source of rows for all three reports, so names and order agree: endings first, then
    /// game over, then dead ends. The last two appear only when some route ended that way.
    /// </summary>
    private static IEnumerable<(string Name, RouteSummary Summary)> Rows(StoryRoutes routes)
    {
        foreach (var (number, summary) in routes.Endings)
        {
            // Looks the stamp up backwards, from ending number to name. Without a match the
            // default pair has a null key, and the row reads "ending 3 ()".
            var stamp = StoryGraph.EndingStamps.FirstOrDefault(p => p.Value == number).Key ?? "";
            yield return ($"ending {number} ({stamp})", summary);
        }

        if (routes.GameOvers.Count > 0)
        {
            yield return ("game over", routes.GameOvers);
        }

        if (routes.DeadEnds.Count > 0)
        {
            yield return ("dead end", routes.DeadEnds);
        }
    }

    /// <summary>
    /// Builds the summary rows first, then the notes on unreached endings, cut loops and an early
    /// stop, and last the kept routes with their steps.
    /// </summary>
    public static string Text(StoryRoutes routes, int list)
    {
        var b = new StringBuilder();
        foreach (var (name, s) in Rows(routes))
        {
            b.AppendLine($"{name}: {s.Count} route(s), {Clock(s.ShortestMs)} to {Clock(s.LongestMs)}, karma {Karma(s.KarmaMin)} to {Karma(s.KarmaMax)}");
        }

        // Endings are looked for from 1 to 4, a range fixed here; a story with a fifth ending
        // needs it widened to have that one reported as unreached.
        foreach (var n in Enumerable.Range(1, 4).Where(n => !routes.Endings.ContainsKey(n)))
        {
            b.AppendLine($"ending {n}: no route reaches it");
        }

        if (routes.Loops > 0)
        {
            b.AppendLine($"{routes.Loops} loop(s) cut where a route came back with nothing new remembered");
        }

        // Once the bound is hit, the rows above cover just the routes followed up to then, so a
        // reader must not take them as totals.
        if (routes.Stopped)
        {
            b.AppendLine($"stopped at the bound ({routes.Total} routes followed): the counts are lower bounds");
        }

        for (var i = 0; i < routes.Kept.Count; i++)
        {
            var r = routes.Kept[i];
            b.AppendLine();
            b.AppendLine($"route {i + 1}: {(r.End == RouteEnd.Ending ? "ending " + r.Ending : r.End == RouteEnd.GameOver ? "game over" : "dead end")}, {Clock(r.ShortestMs)} to {Clock(r.LongestMs)}, karma {Karma(r.Karma)}");
            foreach (var step in r.Steps)
            {
                // The arrow is printed only for a step that leads to a place in a video. A step
                // without a target, or one whose target is game over, shows its words alone.
                var to = step.Target is { GameOver: false } t ? $" -> {t.Video}:{t.Stamp}" : "";
                b.AppendLine($"  {step.Event.Video} {GraphFormats.Seconds(step.Event.Open)} s {step.Event.Kind} (line {step.Event.Line}): {step.What}{to}");
            }
        }

        return b.ToString();
    }

    /// <summary>
    /// Gives the rows as a table and the note on an early stop. Cut loops, unreached endings and
    /// kept routes are left to the text report.
    /// </summary>
    public static string Markdown(StoryRoutes routes)
    {
        var b = new StringBuilder();
        b.AppendLine("| End | Routes | Shortest run | Longest run | Karma |");
        b.AppendLine("|---|---|---|---|---|");
        foreach (var (name, s) in Rows(routes))
        {
            b.AppendLine($"| {name} | {s.Count} | {Clock(s.ShortestMs)} | {Clock(s.LongestMs)} | {Karma(s.KarmaMin)} to {Karma(s.KarmaMax)} |");
        }

        if (routes.Stopped)
        {
            b.AppendLine();
            b.AppendLine($"The enumeration stopped at its bound ({routes.Total} routes): the counts are lower bounds.");
        }

        return b.ToString();
    }

    /// <summary>
    /// Holds the rows with the stop flag and the loop count ahead of them. An ending that no route
    /// reaches has no entry, so its absence is the only sign.
    /// </summary>
    public static string Json(StoryRoutes routes)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("stopped", routes.Stopped);
            w.WriteNumber("loops", routes.Loops);
            w.WriteStartArray("ends");
            foreach (var (name, s) in Rows(routes))
            {
                w.WriteStartObject();
                w.WriteString("end", name);
                w.WriteNumber("routes", s.Count);
                // Times are written as whole milliseconds, unlike the text and table, which round
                // them to seconds through Clock.
                w.WriteNumber("shortestMs", Math.Round(s.ShortestMs));
                w.WriteNumber("longestMs", Math.Round(s.LongestMs));
                w.WriteNumber("karmaMin", s.KarmaMin);
                w.WriteNumber("karmaMax", s.KarmaMax);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }
}
