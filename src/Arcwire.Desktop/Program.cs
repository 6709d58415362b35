namespace Arcwire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("arcwire");
        return 0;
    }
}
