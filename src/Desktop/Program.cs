namespace Tidrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tidrel");
        return 0;
    }
}
