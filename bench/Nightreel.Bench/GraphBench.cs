/*
 * Times each stage a generated scenario passes through as a story graph and prints one summary
 * line. ReaderBench supplies the text, the parser turns it into a model, the graph is built from
 * that, and the DOT text, the reachable set and the routes are all computed from the same graph.
 * Each stage runs once, without warm-up, so the first stages also carry JIT time.
 */
using System.Diagnostics;
using Nightreel.Tools;

namespace Nightreel.Bench;

/// <summary>The story graph of a generated scenario: reading, building, DOT, reachability and bounded routes.</summary>
public static class GraphBench
{
    public static void Run(double megabytes)
    {
        // The generated story starts where a new game does.
        var xml = ReaderBench.Generate((int)(megabytes * 1_000_000)).Replace("zdk_scene_0_o", StoryGraph.FirstVideo, StringComparison.Ordinal);
        var total = Stopwatch.StartNew();
        var watch = Stopwatch.StartNew();
        var model = ScenarioParser.Parse(xml, keepLines: true);
        var read = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        var graph = StoryGraph.Build(model, null);
        var build = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        var dot = GraphFormats.Dot(graph);
        var dotMs = watch.Elapsed.TotalMilliseconds;
        // Read before reachability and routes start, so it covers only parsing, building and DOT.
        var toDot = total.Elapsed.TotalMilliseconds;
        watch.Restart();
        var reachable = graph.Reachable();
        var reachMs = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        var routes = StoryRoutes.Follow(graph);
        var routesMs = watch.Elapsed.TotalMilliseconds;
        var kept = GC.GetTotalMemory(forceFullCollection: true) / 1e6;
        // Keeps the graph rooted through the forced collection above; the text, model and DOT
        // string stay alive too, because the report reads them.
        GC.KeepAlive(graph);
        Console.WriteLine(
            $"graph: {xml.Length / 1e6:0.0} MB scenario, {model.VideoIds.Count} videos, {graph.Nodes.Count} nodes, {graph.Edges.Count} edges, DOT {dot.Length / 1e6:0.0} MB; "
            + $"text to DOT {toDot:0} ms (reading {read:0}, building {build:0}, DOT {dotMs:0}); reachability {reachMs:0} ms ({reachable.Count} reached); "
            + $"routes {routesMs:0} ms ({routes.Total} followed{(routes.Stopped ? ", stopped at the bound" : "")}); "
            + $"memory held {kept:0} MB, process peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:0} MB");
    }
}
