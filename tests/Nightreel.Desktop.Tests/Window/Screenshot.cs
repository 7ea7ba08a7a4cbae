/*
 * Captures the X root window with external tools and keeps it as packed RGB bytes for pixel
 * lookups. Take dumps the screen with xwd, has convert make a PPM to read and a PNG to keep, and
 * hands the PPM bytes to ReadPpm. Tool.Run starts each program and turns a failure or a timeout
 * into an exception, so a failed step ends the capture.
 */
using System.Diagnostics;
using Nightreel.Desktop.StackCheck;

namespace Nightreel.Desktop.Tests.Window;

/// <summary>A picture of the whole X screen (xwd, converted by ImageMagick), readable pixel by pixel.</summary>
internal sealed class Screenshot
{
    private readonly byte[] rgb;

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public Rgb this[int x, int y]
    {
        get
        {
            // Rows run from the top, three bytes a pixel: at width 1920, x = 2 and y = 1 start at
            // (1920 + 2) * 3 = 5766.
            var i = ((y * Width) + x) * 3;
            return new Rgb(rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    /// <summary>Takes the screen; also keeps it as <paramref name="pngPath"/> to look at.</summary>
    public static Screenshot Take(string pngPath)
    {
        var xwd = Path.ChangeExtension(pngPath, ".xwd");
        var ppm = Path.ChangeExtension(pngPath, ".ppm");
        Tool.Run("xwd", "-root", "-silent", "-out", xwd);
        Tool.Run("convert", xwd, "ppm:" + ppm);
        Tool.Run("convert", xwd, "png:" + pngPath);
        var shot = ReadPpm(File.ReadAllBytes(ppm));
        File.Delete(xwd);
        File.Delete(ppm);
        return shot;
    }

    /// <summary>Reads a binary PPM (P6, maximum 255).</summary>
    private static Screenshot ReadPpm(byte[] data)
    {
        var pos = 0;
        string Token()
        {
            while (pos < data.Length && (char.IsWhiteSpace((char)data[pos]) || data[pos] == '#'))
            {
                if (data[pos] == '#')
                {
                    while (pos < data.Length && data[pos] != '\n')
                    {
                        pos++;
                    }
                }

                // Steps over one whitespace byte, or over the newline that ended a comment.
                pos++;
            }

            var start = pos;
            while (pos < data.Length && !char.IsWhiteSpace((char)data[pos]))
            {
                pos++;
            }

            return System.Text.Encoding.ASCII.GetString(data, start, pos - start);
        }

        Assert.Equal("P6", Token());
        var width = int.Parse(Token());
        var height = int.Parse(Token());
        Assert.Equal("255", Token());
        // Just one whitespace byte separates the header from the pixels; skipping more could
        // swallow pixel bytes that look like whitespace.
        pos++;
        return new Screenshot(width, height, data[pos..(pos + (width * height * 3))]);
    }
}

/// <summary>Runs the X tools the window test uses.</summary>
internal static class Tool
{
    public static string Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        // Both pipes are drained while the program runs; a full pipe would block it until the
        // timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish");
        }

        if (process.ExitCode != 0)
        {
            // WindowSmokeTests.FindWindow catches this exception type to repeat a search without a
            // match, so another type would break its retry.
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}");
        }

        return output.Result;
    }
}
