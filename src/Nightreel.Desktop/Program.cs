using Nightreel.Desktop.Storage;
using Nightreel.Desktop.Video;

namespace Nightreel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            switch (args[0])
            {
                case "video":
                    return VideoCommands.Run(args[1..]);
                case "store-writer":
                    return StoreWriterCommand.Run(args[1..]);
            }
        }

        return 0;
    }
}
