namespace Ironwake.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Ironwake: the command line is still to come.");
        return 0;
    }
}
