namespace Tidrel.AdServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("ad server: not yet built");
        return 0;
    }
}
