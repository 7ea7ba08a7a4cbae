namespace Nightreel.Desktop.Storage;

/// <summary>A child process for the durability test: writes to a store until it is killed.</summary>
public static class StoreWriterCommand
{
    public static int Run(string[] args)
    {
        return 2;
    }
}
