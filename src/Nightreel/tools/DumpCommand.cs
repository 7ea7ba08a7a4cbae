/*
 * Turns a scenario file into indented JSON so that the parsed model can be read or compared as
 * text. Run reads and parses the file, then hands the model to ToJson, which walks the videos in
 * the model's order and adds the evidence keys and the parser's messages. Fixed parts such as time
 * stamps and areas are written by hand, while event records are walked by reflection, so a new
 * public field on a record shows up without a change here. Each helper writes to the same
 * Utf8JsonWriter and must close what it opens.
 */
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nightreel.Engine.Scene;

namespace Nightreel.Tools;

/// <summary>
/// <c>dump &lt;scenario file&gt;</c>: the scenario model as JSON, fields under their model names, in
/// reading and declaration order. Exit status 1 when the reading reported an error.
/// </summary>
public static class DumpCommand
{
    /// <summary>
    /// Returns 2 when nothing could be parsed (wrong argument count or unreadable file) and 1 when
    /// the model was written but holds errors. Even then the JSON goes to output, and its log array
    /// carries the messages.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1)
        {
            error.WriteLine("usage: nightreel dump <scenario file>");
            return 2;
        }

        string xml;
        try
        {
            xml = File.ReadAllText(args[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"nightreel dump: cannot read {args[0]}: {e.Message}");
            return 2;
        }

        var model = ScenarioParser.Parse(xml);
        output.WriteLine(ToJson(model));
        return model.HasErrors ? 1 : 0;
    }

    /// <summary>
    /// Needs an entry in both sampleDatas and Channels for every id in VideoIds, since WriteVideo
    /// looks them up by index.
    /// </summary>
    public static string ToJson(ScenarioModel model)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream. Reading
        // the stream before that could give cut-off JSON.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteStartArray("videos");
            foreach (var id in model.VideoIds)
            {
                WriteVideo(json, model, id);
            }

            json.WriteEndArray();
            json.WriteStartArray("evidencs");
            foreach (var key in model.evidencs.Keys)
            {
                json.WriteStringValue(key);
            }

            json.WriteEndArray();
            json.WriteStartArray("log");
            foreach (var line in model.Diagnostics)
            {
                json.WriteStringValue(line.Text);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteVideo(Utf8JsonWriter json, ScenarioModel model, string id)
    {
        var data = model.sampleDatas[id];
        json.WriteStartObject();
        json.WriteString("id", id);
        // An id without an entry in idToEd gives a JSON null here, so the property is present for
        // each video.
        json.WriteString("en", model.idToEd.GetValueOrDefault(id));
        json.WriteStartObject("timeStamps");
        foreach (var (name, stamp) in data.timeStamps)
        {
            json.WriteNumber(name, stamp.ms);
        }

        json.WriteEndObject();
        json.WriteStartObject("areas");
        foreach (var (name, area) in data.areas)
        {
            json.WriteStartArray(name);
            json.WriteNumberValue(area.aarea.X);
            json.WriteNumberValue(area.aarea.Y);
            json.WriteNumberValue(area.aarea.Z);
            json.WriteNumberValue(area.aarea.W);
            json.WriteEndArray();
        }

        json.WriteEndObject();
        json.WriteStartObject("channels");
        var channels = model.Channels[id];
        // The array index becomes the property name in WriteChannel, so a skipped empty channel
        // leaves a gap in the names and the others keep their true positions.
        for (var position = 0; position < channels.Length; position++)
        {
            WriteChannel(json, position, channels[position]);
        }

        json.WriteEndObject();
        json.WriteEndObject();
    }

    // Only positions and lists that hold events are written.
    private static void WriteChannel(Utf8JsonWriter json, int position, actionCS.videoActions events)
    {
        // Stays false until the first non-empty list turns up, so a channel without events leaves
        // no empty object behind.
        var open = false;
        // The lists are properties, made on first use.
        foreach (var list in typeof(actionCS.videoActions).GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken))
        {
            // The pattern passes over null, empty lists and properties that are not lists in one
            // test.
            if (list.GetValue(events) is not System.Collections.IList { Count: > 0 } records)
            {
                continue;
            }

            if (!open)
            {
                json.WriteStartObject(position.ToString(System.Globalization.CultureInfo.InvariantCulture));
                open = true;
            }

            json.WriteStartArray(list.Name);
            foreach (var record in records)
            {
                WriteRecord(json, record);
            }

            json.WriteEndArray();
        }

        if (open)
        {
            json.WriteEndObject();
        }
    }

    /// <summary>
    /// Calls WriteValue for each field, which comes back here for nested objects, so the depth of
    /// the output follows the depth of the record.
    /// </summary>
    private static void WriteRecord(Utf8JsonWriter json, object record)
    {
        json.WriteStartObject();
        foreach (var field in Fields(record.GetType()))
        {
            json.WritePropertyName(field.Name);
            WriteValue(json, field.GetValue(record));
        }

        json.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            // Scene objects are cut off as null, which keeps the walk inside the scenario's data
            // and out of the scene tree.
            case null or Node or Component:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            // Enums are written by name, so renumbering a member leaves the output unchanged but
            // renaming it does not.
            case Enum e:
                json.WriteStringValue(e.ToString());
                break;
            case System.Collections.IList list:
                json.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(json, item);
                }

                json.WriteEndArray();
                break;
            default:
                // Whatever has no case above is treated as an object with public fields. A new
                // simple field type, such as a floating-point number, needs its own case.
                WriteRecord(json, value);
                break;
        }
    }

    // Metadata order is declaration order, which keeps the output stable and in the model's order.
    private static IEnumerable<FieldInfo> Fields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken);
}
