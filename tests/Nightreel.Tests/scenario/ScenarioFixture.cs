/*
 * Sets up the static state a scenario reading needs: a headless host, a resource loader that
 * answers from memory, and a reader with its list of channels. A test builds its XML with Game and
 * Video, calls Reader.Read itself, and looks up results through Channel and Events.
 */
using Nightreel.Engine.Headless;

namespace Nightreel.Tests.Scenario;

/// <summary>A headless host with a reader and 23 channels (20 and 21 empty), reading scenario text from memory.</summary>
internal sealed class ScenarioFixture : IDisposable
{
    public ScenarioFixture(string? scenario, Dictionary<string, string>? localisations = null)
    {
        Host = new HeadlessHost();
        Scenario = scenario;
        var resources = localisations ?? new() { ["zdk_localization_en"] = "<texts/>" };
        // The loader looks at Scenario on each call, so assigning it changes the next Read; null
        // acts as a missing resource.
        TextResources.Load = name => name == xmlReaderCS.ResourceName ? Scenario : resources.GetValueOrDefault(name);
        var root = Host.World.CreateRoot("channels");
        Reader = root.AddComponent(new xmlReaderCS());
        for (var i = 0; i < ScenarioModel.ChannelCount; i++)
        {
            // The nulls keep later channels at their list positions; Channel returns null for 20
            // and 21 despite its type.
            Reader.actions.Add(i is 20 or 21 ? null : root.AddChild("channel" + i).AddComponent(new actionCS()));
        }
    }

    public HeadlessHost Host { get; }

    public xmlReaderCS Reader { get; }

    public string? Scenario { get; set; }

    public actionCS Channel(int position) => Reader.actions[position]!;

    public actionCS.videoActions Events(int position, string video) => Channel(position).videos[video];

    public IEnumerable<string> LogTexts => Host.Logs.Lines.Select(l => l.Text);

    public static string Game(params string[] videos) => "<gamefile>\n" + string.Join("\n", videos) + "\n</gamefile>";

    public static string Video(string id, params string[] children) =>
        $"<video id=\"{id}\" en=\"{id}_ed\">\n" + string.Join("\n", children) + "\n</video>";

    public void Dispose() => Host.Dispose();
}
