/*
 * Walks up from the folder of the test binaries to the nearest one that holds Nightreel.sln, and
 * throws if it passes the file system root without finding it.
 */
namespace Nightreel.Desktop.Tests.Window;

/// <summary>The checkout the tests run from, for its content folder.</summary>
internal static class Checkout
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Nightreel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The checkout is not above " + AppContext.BaseDirectory);
    }
}
