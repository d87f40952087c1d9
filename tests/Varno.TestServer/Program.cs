namespace Varno.TestServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Varno test server");
        return 0;
    }
}
