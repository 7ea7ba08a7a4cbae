namespace Nightreel.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Nightreel.Bench <name>");
        return 0;
    }
}
