namespace Tamsel;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tamsel");
        return 0;
    }
}
