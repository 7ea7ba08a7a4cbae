using Nightreel.Desktop.Storage;
using Nightreel.Desktop.Video;
using Nightreel.Tools;

namespace Nightreel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && AuthorCommands.Handles(args[0]))
        {
            return AuthorCommands.Run(args[0], args[1..], Console.Out, Console.Error);
        }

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
